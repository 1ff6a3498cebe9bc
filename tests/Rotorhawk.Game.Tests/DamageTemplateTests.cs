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
        var (rt, mgr) = PoolWorld.Create(("Explosion", 4, t["Explosion"]));
        var simple = rt.CreateObject("SimplePool").AddComponent<PoolManager>();
        rt.Frame(1f / 60f);
        simple.CreatePool(t["SmokeColumn"], 2);

        var tower = rt.Clone(t["Tower"], new Vector3(0, 0, 20), Quaternion.Identity);
        var tank = rt.Clone(t["TankWreckable"], new Vector3(10, 0, 20), Quaternion.Identity);
        var swap = rt.Clone(t["TankModelSwap"], new Vector3(-10, 0, 20), Quaternion.Identity);
        var left = rt.Clone(t["TankSmokeLeft"], new Vector3(20, 0, 20), Quaternion.Identity);
        rt.Frame(1f / 60f);

        Hit(tower, 32f);
        Assert.True(tower.Transform.Find("Smoke")!.SceneObject.ActiveSelf);
        Hit(tower, 80f);
        for (int i = 0; i < 4; i++) Hit(tank.Transform.Find("Hull")!.SceneObject, 16f);
        for (int i = 0; i < 4; i++) Hit(swap, 16f);
        for (int i = 0; i < 4; i++) Hit(left, 16f);
        rt.Frame(1f / 60f);

        Assert.True(tower.IsDestroyed);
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
}
