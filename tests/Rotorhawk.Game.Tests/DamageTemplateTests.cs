/*
 * Checks the explosion and target templates loaded from JSON by playing them in a running scene.
 * Load returns the templates by name, PoolWorld pools the explosions, and clones of the targets
 * are shot until they detonate. What remains is then examined: wrecks, smoke and the pooled
 * explosions, which return by themselves after a while.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using static DamageTestKit;

public class DamageTemplateTests
{
    [Fact]
    public void Explosion_templates_load_with_light_fire_and_debris()
    {
        var t = HudTemplateTests.Load("explosions.json");
        foreach (var name in new[] { "Explosion", "PlayerExplosion", "ExplosionSmall" })
        {
            Assert.NotNull(t[name].GetComponent<Light>());
            Assert.NotNull(t[name].GetComponent<FlashLight2>());
            Assert.True(t[name].GetComponentsInChildren<ParticleSystem>(true).Count >= 2);
        }
        Assert.NotNull(t["SmokeColumn"].GetComponent<ParticleSystem>());
    }

    [Fact]
    public void Template_targets_explode_from_the_pool_and_leave_their_wrecks()
    {
        var t = HudTemplateTests.Load("damage.json");
        // Four instances, one for each target below, so the count of active explosions can show
        // that all of them detonated.
        var (rt, mgr) = PoolWorld.Create(("Explosion", 4, t["Explosion"]));
        var simple = rt.CreateObject("SimplePool").AddComponent<PoolManager>();
        rt.Frame(1f / 60f);
        // TankSmokeLeft leaves its smoke column through this separate pool, not through mgr.
        simple.CreatePool(t["SmokeColumn"], 2);

        var tower = rt.Clone(t["Tower"], new Vector3(0, 0, 20), Quaternion.Identity);
        var tank = rt.Clone(t["TankWreckable"], new Vector3(10, 0, 20), Quaternion.Identity);
        var swap = rt.Clone(t["TankModelSwap"], new Vector3(-10, 0, 20), Quaternion.Identity);
        var left = rt.Clone(t["TankSmokeLeft"], new Vector3(20, 0, 20), Quaternion.Identity);
        rt.Frame(1f / 60f);

        // 32 lights the tower's smoke but leaves it standing; 80 more, 112 in all, destroys it.
        Hit(tower, 32f);
        Assert.True(tower.Transform.Find("Smoke")!.SceneObject.ActiveSelf);
        Hit(tower, 80f);
        // Hits the hull, a child, yet the effects appear on the tank's root. Four hits of 16, 64
        // in all, are enough for each of the three tanks.
        for (int i = 0; i < 4; i++) Hit(tank.Transform.Find("Hull")!.SceneObject, 16f);
        for (int i = 0; i < 4; i++) Hit(swap, 16f);
        for (int i = 0; i < 4; i++) Hit(left, 16f);
        rt.Frame(1f / 60f);

        Assert.True(tower.IsDestroyed);
        // The tanks end differently: one stays as a wreck with its smoke changed over, one swaps
        // its live model for the burnt one, and the last is destroyed and leaves only a smoke
        // column.
        Assert.False(tank.IsDestroyed);
        Assert.True(tank.Transform.Find("WreckSmoke")!.SceneObject.ActiveSelf);
        Assert.False(tank.Transform.Find("EngineSmoke")!.SceneObject.ActiveSelf);
        Assert.True(swap.Transform.Find("Burnt")!.SceneObject.ActiveSelf);
        Assert.Null(swap.Transform.Find("Live"));
        Assert.True(left.IsDestroyed);
        var smokeLeft = rt.FindByPath("SimplePool")!.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.True(smokeLeft.ActiveSelf);
        Assert.Equal(new Vector3(20, 0, 20), smokeLeft.Transform.Position);
        Assert.Equal(4, mgr.PoolLibrary!.Find("Explosion")!.Instances!.Count(i => i.GameObject.ActiveSelf));
        // The pooled explosions give themselves back.
        rt.Run(200, 1f / 60f);
        Assert.Equal(0, mgr.PoolLibrary!.Find("Explosion")!.Instances!.Count(i => i.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_rocket_explosion_damages_the_targets_around_where_it_lands()
    {
        var t = HudTemplateTests.Load("explosions.json");
        var (rt, mgr) = PoolWorld.Create(("RocketExplosion", 1, t["RocketExplosion"]));
        var near = rt.CreateObject("Near");
        // 3 units from the blast, halfway to the reach of 6 in the expected value: 80 × (1 - 3/6)
        // = 40, so health goes from 100 to 60.
        near.Transform.Position = new Vector3(3, 0, 0);
        near.AddComponent<Rotorhawk.Engine.Physics.BoxCollider>();
        var r = near.AddComponent<DamageEnable>();
        rt.Run(2, 0.02f);
        mgr.Acquire("RocketExplosion", Vector3.Zero, Quaternion.Identity);
        rt.Frame(0.02f);
        // Once, though the first acquisition runs its start logic twice (from the pool and from the engine).
        Assert.Equal(100f - 80f * (1f - 3f / 6f), r.health, 2);
        // About 3.3 seconds, enough for the only pooled instance to give itself back before it is
        // taken again. The second blast then costs 40 once more and leaves 20.
        rt.Run(200, 1f / 60f);
        mgr.Acquire("RocketExplosion", Vector3.Zero, Quaternion.Identity);
        rt.Frame(0.02f);
        Assert.Equal(100f - 2 * 80f * (1f - 3f / 6f), r.health, 2);
    }
}
