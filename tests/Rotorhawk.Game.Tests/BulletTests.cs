/*
 * Checks the pooled ray-casting bullet: stepping, hits, tags, damage messages, lifetime and
 * homing. Range makes a bullet template with common settings, Fire takes one from the pool, and
 * frames of 0.02 s move it. A bullet takes its first step while being acquired, so a near wall is
 * hit before any frame. An inactive object means it was released, and the range's counters tell
 * pooled effects from loose clones.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

public class BulletTests
{
    /// <summary>
    /// Sets 100 m/s, every layer and a life of 1 s; configure runs last, so a test can override any
    /// of it.
    /// </summary>
    private static BulletRange Range(Action<Bulletfrompool>? configure = null)
    {
        return new BulletRange((t, range) =>
        {
            var b = t.AddComponent<Bulletfrompool>();
            b.speed = 100f;
            b.layerMask = Layers.AllLayers;
            b.maxLifeTime = 1f;
            b.hitEffect = range.hitFx;
            b.missEffect = range.missFx;
            configure?.Invoke(b);
        });
    }

    [Fact]
    public void PointBlankHitLandsInTheStartStep()
    {
        var r = Range();
        var wall = r.Wall(1f);
        var shot = r.Fire();
        // 100 m/s over a 0.02 s step is 2 m: the wall 0.75 m ahead is hit before any frame runs.
        Assert.False(shot.ActiveSelf);
        Assert.Equal(new[] { 16f }, wall.GetComponent<DamageProbe>()!.Damages);
        // The wall is untagged, so the miss effect shows although damage was dealt.
        Assert.Equal(1, r.ActiveEffects(r.missFx));
    }

    [Fact]
    public void ReuseAfterAPointBlankHitGetsAWholeLife()
    {
        var r = new BulletRange((t, range) =>
        {
            var b = t.AddComponent<Bulletfrompool>();
            b.speed = 100f;
            b.layerMask = Layers.AllLayers;
            b.maxLifeTime = 1f;
        }, count: 1);
        // With one instance in the pool, the second shot has to reuse the bullet that has just
        // hit.
        var wall = r.Wall(1f);
        var first = r.Fire();
        Assert.False(first.ActiveSelf);
        r.rt.Destroy(wall);
        // These 1.5 s outlast the first shot's whole life, so a timer wrongly kept from it would
        // cut the next flight short.
        r.rt.Run(75, 0.02f);
        // The same instance again, with nothing in its way: it flies its full second, not a leftover of the last shot.
        var again = r.Fire();
        Assert.Same(first, again);
        // Half a second in, the bullet must still fly; the next 30 frames take it to 1.1 s, past
        // its life.
        r.rt.Run(25, 0.02f);
        Assert.True(again.ActiveSelf);
        r.rt.Run(30, 0.02f);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void StepsOneRayCastAheadAndHitsAThinWallBetweenTicks()
    {
        var r = Range(b => b.speed = 1000f);
        // The wall is 0.05 m thick and a step is 20 m, so checking only where the bullet lands, at
        // 60 and then 80, would skip it.
        var wall = r.Wall(65f, thickness: 0.05f);
        var shot = r.Fire();
        // 20 m per step. The pool's start gives 20; in the first frame the engine's own first start steps to 40
        // and the physics tick to 60; the next cast, from 60, finds the wall at 65.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), shot.Transform.Position) < 1e-3f);
        r.rt.Frame(0.02f);
        Assert.True(shot.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 60), shot.Transform.Position) < 1e-3f);
        r.rt.Frame(0.02f);
        Assert.False(shot.ActiveSelf);
        Assert.Single(wall.GetComponent<DamageProbe>()!.Damages);
    }

    [Fact]
    public void EmptyMaskNeverHitsAndReleasesAtTheEndOfLife()
    {
        var r = Range(b => b.layerMask = 0);
        var wall = r.Wall(3f);
        var shot = r.Fire();
        // 48 frames are 0.96 s, just short of the 1 s life, and four more pass it.
        r.rt.Run(48, 0.02f);
        Assert.True(shot.ActiveSelf);
        // Far beyond the wall at 3 m, so the bullet went through and was not stopped.
        Assert.True(shot.Transform.Position.Z > 50f);
        r.rt.Run(4, 0.02f);
        Assert.False(shot.ActiveSelf);
        Assert.Empty(wall.GetComponent<DamageProbe>()!.Damages);
        // A bullet that is not homing ends its life without any effect.
        Assert.Equal(0, r.ActiveEffects(r.missFx) + r.ActiveEffects(r.hitFx));
    }

    /// <summary>
    /// The hit effect needs both the HitBox tag and an effect to show; otherwise the miss effect
    /// stands in. A wall with the friendly tag still stops the bullet and shows the miss effect but
    /// takes no damage, and with no friendly tag set nobody is spared.
    /// </summary>
    [Theory]
    [InlineData("HitBox", true, "Player", true, false)]
    [InlineData("Untagged", true, "Player", false, false)]
    [InlineData("HitBox", false, "Player", false, false)]
    [InlineData("Player", true, "Player", false, true)]
    [InlineData("Player", true, null, false, false)]
    public void HitShowsTheEffectOfTheTagAndSparesFriends(string wallTag, bool withHitEffect, string? friendly, bool expectHitEffect, bool spared)
    {
        var r = Range(b => { b.friendlyTag = friendly; if (!withHitEffect) b.hitEffect = null; });
        var wall = r.Wall(10f, wallTag);
        var shot = r.Fire();
        // Six frames cover 12 m, enough to reach the near face at 9.75 m.
        r.rt.Run(6, 0.02f);
        Assert.False(shot.ActiveSelf);
        Assert.Equal(expectHitEffect ? 1 : 0, r.ActiveEffects(r.hitFx));
        Assert.Equal(expectHitEffect ? 0 : 1, r.ActiveEffects(r.missFx));
        Assert.Equal(spared ? 0 : 1, wall.GetComponent<DamageProbe>()!.Damages.Count);
    }

    [Fact]
    public void HitTransformIsTheRigidBodysAndTheMessageGoesToTheColliderObject()
    {
        // The collider sits on an untagged child of the tagged body, so the two objects can be
        // told apart in the result.
        var r = Range(b => b.damageMethodName = "ApplyDamage");
        var body = r.rt.CreateObject("tank");
        body.Tag = "HitBox";
        body.Transform.Position = new Vector3(0, 0, 10);
        body.AddComponent<RigidBody>().UseGravity = false;
        var part = r.rt.CreateObject("turret", body.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var probe = part.AddComponent<DamageProbe>();
        r.Fire();
        r.rt.Run(6, 0.02f);
        // The body's tag chooses the effect; the collider's own object gets the damage.
        Assert.Equal(1, r.ActiveEffects(r.hitFx));
        // The other method name selects the probe's whole-number overload, and the same default of
        // 16 arrives there.
        Assert.Equal(new[] { 16 }, probe.Applied);
    }

    [Fact]
    public void HomingTurnsTowardTheTargetAndDetonatesWithoutDamage()
    {
        // The empty mask rules out an ordinary hit, and the 5 s life is far longer than the run,
        // so only reaching the target can end the flight.
        var r = Range(b => { b.speed = 10f; b.homingTrackingSpeed = 10f; b.layerMask = 0; b.maxLifeTime = 5f; });
        var target = r.rt.CreateObject("target");
        target.Transform.Position = new Vector3(3, 0, 4);
        var shot = r.Fire();
        // Homing is set on the bullet after it leaves the pool, not on the template.
        shot.GetComponent<Bulletfrompool>()!.SetAsHoming(target.Transform);
        r.rt.Run(10, 0.02f);
        // It was fired along z, so any sideways movement comes from turning toward the target.
        Assert.True(shot.Transform.Position.X > 0.05f);
        r.rt.Run(60, 0.02f);
        Assert.False(shot.ActiveSelf);
        // Homing bullets leave a loose clone, not a pooled effect, hence Clones and not
        // ActiveEffects.
        Assert.Equal(1, r.Clones(r.hitFx));
        Assert.True(Vector3.Distance(target.Transform.Position, r.rt.Roots.First(o => o.Name == "HitFx(Clone)").Transform.Position) < 0.6f);
    }

    [Fact]
    public void HomingBulletLeavesAnEffectAtTheEndOfLifeAndADestroyedTargetStopsHoming()
    {
        var r = Range(b => { b.speed = 10f; b.layerMask = 0; b.maxLifeTime = 0.5f; });
        var target = r.rt.CreateObject("target");
        // The target is 50 m away and the bullet covers about 5 m in its life, so it runs out of
        // time and never arrives.
        target.Transform.Position = new Vector3(0, 50, 0);
        var first = r.Fire();
        first.GetComponent<Bulletfrompool>()!.SetAsHoming(target.Transform);
        r.rt.Run(30, 0.02f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, r.Clones(r.hitFx));

        var second = r.Fire(new Vector3(10, 0, 0), Quaternion.Identity);
        second.GetComponent<Bulletfrompool>()!.SetAsHoming(target.Transform);
        // The target goes before the bullet has run a frame with it.
        r.rt.Destroy(target);
        r.rt.Run(30, 0.02f);
        Assert.False(second.ActiveSelf);
        // Still the one clone from the first shot: without a target the second ends like a plain
        // bullet, with no effect.
        Assert.Equal(1, r.Clones(r.hitFx));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutTheSimplePoolAHitShowsNothingButStillReleases()
    {
        var r = Range();
        r.rt.Destroy(r.effects.SceneObject);
        // Gives the destruction a frame to take effect before the shot looks for the effect pool.
        r.rt.Frame(0.02f);
        var wall = r.Wall(10f, "HitBox");
        var shot = r.Fire();
        r.rt.Run(6, 0.02f);
        Assert.False(shot.ActiveSelf);
        // Missing effects must not cost the wall its damage or keep the bullet out of its pool.
        Assert.Single(wall.GetComponent<DamageProbe>()!.Damages);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
