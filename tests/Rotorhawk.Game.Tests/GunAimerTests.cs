/*
 * Checks how the aimer chooses a target, turns toward it and fires through the weapon selector on
 * the same object. Rig builds selector, launcher and aimer on one host over a rocket pool, and
 * Fired reads the shots back as rockets taken from that pool. The tests place tagged enemies, step
 * frames and compare the target, the yaw and the rocket count.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class GunAimerTests
{
    private static (Runtime rt, ObjectPoolManager mgr, AILook aimer) Rig()
    {
        // A zero fire rate, a magazine of 1000 and 200 pooled rockets leave aim as the only limit
        // on firing. The host is adopted last, with its launcher already attached.
        var rocket = new SceneObject("Rocket");
        var (rt, mgr) = PoolWorld.Create(("Rocket", 200, rocket));
        var host = new SceneObject("aimer");
        var selector = host.AddComponent<WeaponController2>();
        var launcherObj = new SceneObject("launcher");
        launcherObj.Transform.SetParent(host.Transform, false);
        var launcher = launcherObj.AddComponent<WeaponLauncher>();
        launcher.Missile = rocket;
        launcher.FireRate = 0f;
        launcher.AmmoMax = 1000;
        var aimer = host.AddComponent<AILook>();
        aimer.Distance = 100f;
        rt.Adopt(host);
        return (rt, mgr, aimer);
    }

    private static SceneObject Enemy(Runtime rt, Vector3 at, string tag = "Enemy")
    {
        var e = rt.CreateObject("enemy");
        e.Tag = tag;
        e.Transform.Position = at;
        return e;
    }

    private static int Fired(ObjectPoolManager mgr) => mgr.PoolLibrary!.Find("Rocket")!.Instances!.Count(r => r.Acquired);

    /// <summary>
    /// Angles are measured from +Z toward +X: 20 degrees at 50 m is about (17.1, 0, 47.0).
    /// </summary>
    private static Vector3 AtAngle(float degrees, float distance)
        => new(MathF.Sin(degrees * MathF.PI / 180f) * distance, 0, MathF.Cos(degrees * MathF.PI / 180f) * distance);

    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void FiresOnlyInsideTheConeAndTurnsTowardTheTarget(float degrees, bool fires)
    {
        // The first frame only finds the target. In the second the turn factor is 0.001 × 50 =
        // 0.05, so 30 degrees shrinks only to about 28.5 and stays outside the cone.
        var (rt, mgr, aimer) = Rig();
        Enemy(rt, AtAngle(degrees, 50f));
        rt.Frame(0.001f);
        Assert.NotNull(aimer.Target);
        Assert.Equal(0, Fired(mgr));
        // A short frame turns it only a little (factor dt × 50), so the cone decides.
        rt.Frame(0.001f);
        Assert.Equal(fires ? 1 : 0, Fired(mgr));
        float yaw = aimer.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 0.1f, degrees);
        rt.Run(30, 1f / 60f);
        Assert.True(Vector3.Dot(Vector3.Normalize(AtAngle(degrees, 1f)), aimer.Transform.Forward) > 0.999f);
        Assert.True(Fired(mgr) > 1);
    }

    [Fact]
    public void NearestInRangeWinsLaterTagsOverrideAndTargetIsDroppedAfterThreeSeconds()
    {
        var (rt, mgr, aimer) = Rig();
        aimer.TargetTag = new[] { "Enemy", "ai" };
        var far = Enemy(rt, new Vector3(0, 0, 80));
        // At 150 m this one is beyond the aimer's Distance of 100 and must not be chosen.
        Enemy(rt, new Vector3(0, 0, 150));
        rt.Frame(0.1f);
        Assert.Same(far, aimer.Target);

        // A nearer object appears; the aimer keeps chasing its target until three seconds have passed.
        var near = Enemy(rt, new Vector3(0, 0, 10));
        far.Transform.Position = new Vector3(0, 0, 500);
        // 29 steps make 2.9 s, just short of the limit; three more pass it.
        rt.Run(29, 0.1f);
        Assert.Same(far, aimer.Target);
        rt.Run(3, 0.1f);
        Assert.Same(near, aimer.Target);

        // A later tag with anything in range replaces the earlier tag's choice.
        var ai = Enemy(rt, new Vector3(0, 0, 90), "ai");
        Destroy(near, rt);
        rt.Run(2, 0.1f);
        Assert.Same(ai, aimer.Target);
    }

    private static void Destroy(SceneObject o, Runtime rt) => rt.Destroy(o);
}
