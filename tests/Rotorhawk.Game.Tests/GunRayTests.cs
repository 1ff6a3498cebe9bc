/*
 * Fires a single ray into small scenes and checks what it damages, where it ends and what it
 * leaves behind. Shoot sets up the scene through its callback, adopts the ray object and runs one
 * frame, by which time the shot has been made; the tests then read the aim point, trail, explosion
 * clone and log.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

public class GunRayTests
{
    private static (Runtime rt, RayShoot ray, SceneObject explosion) Shoot(Action<Runtime> scene)
    {
        Log.Clear();
        var rt = new Runtime();
        // The scene comes first because the ray fires within the one frame below, so its targets
        // must already be standing.
        scene(rt);
        var explosion = new SceneObject("Boom");
        explosion.AddComponent<WeaponDamageCarrier>();
        var obj = new SceneObject("ray");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var ray = obj.AddComponent<RayShoot>();
        ray.Range = 50;
        ray.Explosion = explosion;
        ray.LifeTime = 0.5f;
        ray.TargetTag = new List<string> { "Enemy", "ai" };
        ray.Trail = obj.AddComponent<LineRenderer>();
        rt.Adopt(obj);
        rt.Frame(0.1f);
        return (rt, ray, explosion);
    }

    [Fact]
    public void HitDamagesMarksTheHitPointAndPassesTheTargetTags()
    {
        WeaponHealth? health = null;
        var (rt, ray, explosion) = Shoot(rt =>
        {
            var target = rt.CreateObject("target");
            target.Transform.Position = new Vector3(0, 1, 20);
            target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            health = target.AddComponent<WeaponHealth>();
        });
        Assert.Equal(80, health!.HP);
        // The box is 2 m deep and centred at z = 20, so the ray meets its near face at 19.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 19), ray.AimPoint) < 1e-3f);
        var boom = rt.Roots.Single(o => o.Name == "Boom(Clone)");
        Assert.Equal(ray.AimPoint, boom.Transform.Position);
        Assert.Equal(new[] { "Enemy", "ai" }, boom.GetComponent<WeaponDamageCarrier>()!.TargetTag);
        Assert.Equal(new Vector3(0, 1, 0), ray.Trail!.GetPosition(0));
        Assert.Equal(ray.AimPoint, ray.Trail.GetPosition(1));
        // Another 0.5 s brings the ray's age to 0.6 s, past its LifeTime of 0.5.
        rt.Run(5, 0.1f);
        Assert.True(ray.SceneObject.IsDestroyed);
    }

    [Fact]
    public void MissMarksTheEndOfTheRangeAndAReceiverlessHitRaisesNoError()
    {
        var (rt, ray, explosion) = Shoot(_ => { });
        // With nothing hit, the end point is the start plus the full range of 50 along +Z.
        Assert.Equal(new Vector3(0, 1, 50), ray.AimPoint);
        Assert.Equal(ray.AimPoint, rt.Roots.Single(o => o.Name == "Boom(Clone)").Transform.Position);

        // The rock has a collider but no health component, so the damage message finds no
        // receiver. Its surface is met 0.5 m before its centre.
        var (rt2, ray2, _) = Shoot(rt => rt.CreateObject("rock").AddComponent<SphereCollider>().Transform.Position = new Vector3(0, 1, 10));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 9.5f), ray2.AimPoint) < 1e-3f);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
