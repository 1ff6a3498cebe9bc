/*
 * Steps small headless worlds by hand to pin down how a turret finds targets, turns, fires shells
 * and holds a beam. MakeTurret and MakeTarget build the objects, a test then runs a counted number
 * of frames and compares the turret's public state with times worked out beforehand. Those counts
 * rest on one order: the first search comes at the end of the first frame, so shooting or beaming
 * starts in the second, and searches repeat every half second. Changing that order or the interval
 * in Turret shifts nearly all the frame counts here.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Tests;

/// <summary>Counts shells made by a tower turret (a shell template without a homing part).</summary>
public sealed class ShellMarker : Behaviour
{
    /// <summary>
    /// Kept per thread, so worlds stepped on other threads at the same time do not add to this
    /// count. A thread can be used again by a later test, which is why the TurretTests constructor
    /// sets it back to zero.
    /// </summary>
    [ThreadStatic] public static int Made;
    protected override void OnCreate() => Made++;
}

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with others in it; the log is
/// static, and one test here counts allocated bytes.
/// </summary>
[Collection(Measured.Alone)]
public class TurretTests
{
    /// <summary>
    /// A quarter second is exact in binary, so countdowns reach zero without rounding error: two
    /// frames make one search interval, four make the second between shells.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this reset runs before all
    /// of them.
    /// </summary>
    public TurretTests()
    {
        Log.Clear();
        ShellMarker.Made = 0;
    }

    /// <summary>
    /// Builds a tower at the origin with its muzzle under the turning head, so the muzzle swings
    /// round with it. The beam parts start switched off, so a test that finds them on knows the
    /// turret did it.
    /// </summary>
    private static Turret MakeTurret(Runtime rt, bool laser = false)
    {
        var tower = rt.CreateObject("tower");
        var head = rt.CreateObject("head", tower.Transform);
        var muzzle = rt.CreateObject("muzzle", head.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 1, 1);
        var turret = tower.AddComponent<Turret>();
        turret.partToRotate = head.Transform;
        turret.firePoint = muzzle.Transform;
        turret.useLaser = laser;
        if (laser)
        {
            turret.lineRenderer = muzzle.AddComponent<LineRenderer>();
            turret.lineRenderer.Enabled = false;
            var impact = rt.CreateObject("impact");
            turret.impactEffect = impact.AddComponent<ParticleSystem>();
            turret.impactLight = impact.AddComponent<Light>();
            turret.impactLight.Enabled = false;
        }
        else
        {
            // The template is made apart from the runtime and does not count itself: the countdown
            // test still reads zero before the first shot. Its clones do the counting.
            var shell = new SceneObject("Shell");
            shell.AddComponent<ShellMarker>();
            turret.bulletPrefab = shell;
        }
        return turret;
    }

    /// <summary>
    /// The tag is what the search looks for, while the Enemy component is what the beam acts on;
    /// leaving the component out gives a target that is picked but not burned.
    /// </summary>
    private static SceneObject MakeTarget(Runtime rt, string name, Vector3 at, bool withEnemy = false)
    {
        var o = rt.CreateObject(name);
        o.Tag = "Enemy";
        o.Transform.Position = at;
        if (withEnemy) o.AddComponent<Enemy>();
        return o;
    }

    public static TheoryData<float[], float[], int> NearestCases => new()
    {
        // x positions of tagged objects in creation order; the first distance set after the first search; index picked (-1: none)
        { new[] { 8f, -8f }, Array.Empty<float>(), 0 },     // a tie goes to the earlier object
        { new[] { 20f, 12f, 9f }, Array.Empty<float>(), 2 },
        { new[] { 15f }, Array.Empty<float>(), 0 },           // exactly at range is taken
        { new[] { 15.01f }, Array.Empty<float>(), -1 },
        { new[] { 10f, 30f }, new[] { 15.01f, 30f }, -1 },    // walking out of range clears the target at the next search
    };

    /// <summary>
    /// Range is measured from the tower's place, not the muzzle: from the muzzle's rest position at
    /// (0, 1, 1), a target at x = 15 would be about 15.07 away and be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(NearestCases))]
    public void TargetIsTheNearestTaggedObjectInRange(float[] xs, float[] movedTo, int picked)
    {
        var rt = new Runtime(1);
        var turret = MakeTurret(rt);
        var targets = xs.Select((x, i) => MakeTarget(rt, "t" + i, new Vector3(x, 0, 0))).ToArray();
        rt.Frame(Dt);
        if (movedTo.Length > 0)
        {
            // Without a target held first, the clearing row would pass even if nothing was ever
            // found.
            Assert.NotNull(turret.Target);
            for (int i = 0; i < targets.Length; i++) targets[i].Transform.Position = new Vector3(movedTo[i], 0, 0);
            rt.Run(2, Dt);
        }
        Assert.Same(picked < 0 ? null : targets[picked].Transform, turret.Target);
    }

    /// <summary>
    /// If OnStart added a second search, the old one would clear the target at 0.55 s and the check
    /// at 0.6 s would fail. The restarted one is next due at 0.85 s, inside the last six frames,
    /// which end at 0.9 s.
    /// </summary>
    [Fact]
    public void StartRunAgainByThePoolRestartsTheSearchInsteadOfAddingOne()
    {
        const float dt = 0.05f;
        var rt = new Runtime(1);
        var turret = MakeTurret(rt);
        var target = MakeTarget(rt, "a", new Vector3(10, 0, 0));
        rt.Run(6, dt);               // searches at 0.05 s
        turret.SceneObject.SendMessage("OnStart");
        rt.Run(2, dt);               // and at 0.35 s, then every half second from there
        target.Transform.Position = new Vector3(40, 0, 0);
        rt.Run(4, dt);               // 0.6 s: the search of the first start would have been due at 0.55 s
        Assert.NotNull(turret.Target);
        rt.Run(6, dt);
        Assert.Null(turret.Target);
    }

    [Fact]
    public void TurretSwitchedOffAndOnComesBackWithAFreshTarget()
    {
        var rt = new Runtime(1);
        var turret = MakeTurret(rt);
        var target = MakeTarget(rt, "a", new Vector3(10, 0, 0));
        rt.Run(2, 1f / 60f);
        Assert.NotNull(turret.Target);
        turret.Enabled = false;
        target.Transform.Position = new Vector3(40, 0, 0);
        rt.Run(60, 1f / 60f);
        turret.Enabled = true;
        // No frame runs after switching on, so the old target must already be gone rather than
        // wait for the next search.
        Assert.Null(turret.Target);
    }

    /// <summary>
    /// The countdown is spent only in frames that have a target. The first shell goes in frame 2
    /// and the second in frame 6; frame 7 leaves 0.5 s, which must survive the eight frames without
    /// a target.
    /// </summary>
    [Fact]
    public void ShellCountdownRunsOnlyWhileThereIsATarget()
    {
        var rt = new Runtime(2);
        MakeTurret(rt);
        var first = MakeTarget(rt, "a", new Vector3(0, 0, 10));
        rt.Frame(Dt); // the first search comes after the first tick
        Assert.Equal(0, ShellMarker.Made);
        rt.Frame(Dt);
        Assert.Equal(1, ShellMarker.Made);
        rt.Run(3, Dt);
        Assert.Equal(1, ShellMarker.Made);
        rt.Frame(Dt); // one second after the first shell
        Assert.Equal(2, ShellMarker.Made);
        rt.Frame(Dt); // 0.5 s of the countdown left
        rt.DestroyNow(first);
        rt.Run(8, Dt);
        Assert.Equal(2, ShellMarker.Made);

        var turret = rt.FindComponent<Turret>()!;
        MakeTarget(rt, "b", new Vector3(0, 0, 12));
        int framesUntilSeen = 0;
        while (turret.Target == null) { rt.Frame(Dt); framesUntilSeen++; }
        // The new target can appear at any point between two searches, half a second or two frames
        // apart.
        Assert.InRange(framesUntilSeen, 1, 2);
        // The frozen half second has to run down with the new target before the next shell.
        rt.Run(2, Dt);
        Assert.Equal(2, ShellMarker.Made);
        rt.Frame(Dt);
        Assert.Equal(3, ShellMarker.Made);
    }

    [Fact]
    public void ShellLeavesTheMuzzleAndHomesOnTheTarget()
    {
        var rt = new Runtime(7);
        var turret = MakeTurret(rt);
        var shell = new SceneObject("Shell");
        shell.AddComponent<Bullet>().impactEffect = new SceneObject("Burst");
        turret.bulletPrefab = shell;
        var target = MakeTarget(rt, "a", new Vector3(0, 0, 14));
        rt.Run(2, 1f / 60f);
        var flying = rt.Roots.Single(o => o.Name == "Shell(Clone)");
        // At 70 units a second a shell covers about 1.17 in one frame, the furthest it can be from
        // the muzzle in the frame it was made.
        Assert.True(Vector3.Distance(turret.firePoint!.Position, flying.Transform.Position) <= 70f / 60f + 1e-4f);
        target.Transform.Position = new Vector3(4, 0, 12); // it follows a moving target
        // Half a second allows 35 units of flight, well over the distance to the moved target.
        rt.Run(30, 1f / 60f);
        Assert.True(flying.IsDestroyed);
        var burst = rt.Roots.Single(o => o.Name == "Burst(Clone)");
        Assert.True(Vector3.Distance(burst.Transform.Position, target.Transform.Position) <= 70f / 60f + 1e-4f);
    }

    /// <summary>
    /// At height 12 the target is about 13.9 away, still inside the range of 15. With x and z equal
    /// the heading is 45 degrees whatever the height, and two seconds let the turn settle.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-4f)]
    [InlineData(12f)]
    public void HeadTurnsOnlyAboutTheVertical(float height)
    {
        var rt = new Runtime(3);
        var turret = MakeTurret(rt);
        var target = MakeTarget(rt, "a", new Vector3(5, height, 5));
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(1f / 60f);
            var e = turret.partToRotate!.EulerAngles;
            Assert.Equal(0f, e.X, 3);
            Assert.Equal(0f, e.Z, 3);
        }
        Assert.Equal(45f, turret.partToRotate!.EulerAngles.Y, 1);
        Assert.Same(target.Transform, turret.Target);
    }

    [Fact]
    public void BeamDamagesSlowsOnceAndKillsInAboutThreeAndAThirdSeconds()
    {
        const float dt = 1f / 60f;
        var rt = new Runtime(4);
        var turret = MakeTurret(rt, laser: true);
        var victim = MakeTarget(rt, "victim", new Vector3(0, 0, 6), withEnemy: true);
        var enemy = victim.GetComponent<Enemy>()!;
        var deathEffect = new SceneObject("Boom");
        enemy.deathEffect = deathEffect;

        rt.Frame(dt); // search
        rt.Frame(dt); // first beam frame
        Assert.Equal(5f, enemy.speed);
        // One frame of beam at 30 damage a second takes 0.5, leaving 99.5.
        Assert.Equal(100f - 30f * dt, enemy.Health, 3);
        Assert.True(turret.lineRenderer!.Enabled);
        Assert.True(turret.impactEffect!.IsPlaying);
        Assert.True(turret.impactLight!.Enabled);
        Assert.Equal(turret.firePoint!.Position, turret.lineRenderer.GetPosition(0));
        Assert.Equal(victim.Transform.Position, turret.lineRenderer.GetPosition(1));
        // One metre from the target, toward the muzzle.
        var towardMuzzle = Vector3.Normalize(turret.firePoint.Position - victim.Transform.Position);
        Assert.True(Vector3.Distance(victim.Transform.Position + towardMuzzle, turret.impactEffect.Transform.Position) < 1e-4f);

        // Starts at one frame because the first beam frame has already run; the limit of 5 s makes
        // a beam that never kills fail instead of looping forever.
        float beamTime = dt;
        while (!victim.IsDestroyed && beamTime < 5f)
        {
            rt.Frame(dt);
            beamTime += dt;
            Assert.Equal(5f, enemy.speed); // from the unslowed speed every time: never 2.5, 1.25, ...
        }
        Assert.True(victim.IsDestroyed);
        Assert.InRange(beamTime, 100f / 30f - 2 * dt, 100f / 30f + 2 * dt);
        var boom = rt.Roots.Single(o => o.Name == "Boom(Clone)");

        rt.Frame(dt);
        Assert.Null(turret.Target);
        Assert.False(turret.lineRenderer.Enabled);
        Assert.False(turret.impactEffect.IsPlaying);
        Assert.False(turret.impactLight.Enabled);
        // The death effect's clone has to remove itself within five seconds.
        rt.Run(5 * 60, dt);
        Assert.True(boom.IsDestroyed);
    }

    [Fact]
    public void SlowStaysAfterTheBeamAndATargetWithoutEnemyRecordTakesNoBeam()
    {
        var rt = new Runtime(5);
        var turret = MakeTurret(rt, laser: true);
        var slowed = MakeTarget(rt, "slowed", new Vector3(0, 0, 6), withEnemy: true);
        rt.Run(4, Dt);
        var enemy = slowed.GetComponent<Enemy>()!;
        Assert.Equal(5f, enemy.speed);

        slowed.Transform.Position = new Vector3(0, 0, 100);
        var plain = MakeTarget(rt, "plain", new Vector3(0, 0, 3));
        rt.Run(4, Dt);
        Assert.Same(plain.Transform, turret.Target);
        Assert.Equal(5f, enemy.speed);
        // Read only after the turret has changed targets, since the beam may still burn the old
        // one until the next search.
        float health = enemy.Health;
        rt.Run(4, Dt);
        Assert.Equal(health, enemy.Health);
        Assert.False(turret.lineRenderer!.Enabled);
    }

    [Fact]
    public void HoldingTheBeamAndSearchingAllocateNothing()
    {
        var rt = new Runtime(6);
        var turret = MakeTurret(rt, laser: true);
        var victim = MakeTarget(rt, "victim", new Vector3(2, 0, 6), withEnemy: true);
        // Set before the first frame and far above what three seconds of beam can take, so no
        // death or death effect falls into the measured frames.
        victim.GetComponent<Enemy>()!.startHealth = 1e9f;
        for (int i = 0; i < 5; i++) MakeTarget(rt, "far" + i, new Vector3(50 + i, 0, 0));
        // Lets the first search, the switching on of the beam and other one-time work happen
        // before counting. The 120 measured frames then span about four searches, which also pass
        // over the five objects out of range.
        rt.Run(60, 1f / 60f);
        Assert.True(turret.lineRenderer!.Enabled);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(120, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
