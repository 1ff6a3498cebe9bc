/*
 * Covers rockets that ray-cast ahead and shots that go off on physical contact. Each test
 * configures a template through BulletRange, fires it from the pool and steps 0.02 s frames, so
 * counts of frames stand for times. Release shows as an inactive object, and pooled blasts are
 * counted through the pool's records.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

public class BulletRocketTests
{
    /// <summary>
    /// Builds a range whose "Rocket" template carries one script of type T; configure receives the
    /// blast template to set as the effect.
    /// </summary>
    private static BulletRange Rockets<T>(Action<T, SceneObject> configure) where T : Behaviour, new()
        => new((t, range) => configure(t.AddComponent<T>(), range.blast), "Rocket");

    [Fact]
    public void RocketPlacesItsPooledBlastAtTheHitAndSendsNoDamage()
    {
        var r = Rockets<BulletfrompoolRocket>((b, fx) => { b.speed = 100f; b.layerMask = Layers.AllLayers; b.missEffect = fx; });
        var wall = r.Wall(10f);
        var rocket = r.Fire("Rocket");
        r.rt.Run(10, 0.02f);
        Assert.False(rocket.ActiveSelf);
        Assert.Equal(1, r.BlastsOut);
        var blast = r.pool.PoolLibrary!.Find("Blast")!.Instances![0].GameObject;
        // The near face of a 0.5 m wall centred at 10 is at 9.75, so the blast sits on the
        // surface, not at the centre or at the rocket's last step.
        Assert.InRange(blast.Transform.Position.Z, 9.7f, 9.8f);
        Assert.Empty(wall.GetComponent<DamageProbe>()!.Damages);
    }

    [Fact]
    public void RocketThatHitsNothingBurstsInTheAirAtTheEndOfLife()
    {
        // An empty mask means the ray can hit nothing, which leaves the 0.5 s life as the only way
        // to end. Twenty frames reach 0.4 s and thirty reach 0.6 s.
        var r = Rockets<BulletfrompoolRocket>((b, fx) => { b.speed = 10f; b.layerMask = 0; b.maxLifeTime = 0.5f; b.missEffect = fx; });
        var rocket = r.Fire("Rocket");
        r.rt.Run(20, 0.02f);
        Assert.True(rocket.ActiveSelf);
        r.rt.Run(10, 0.02f);
        Assert.False(rocket.ActiveSelf);
        Assert.Equal(1, r.BlastsOut);
    }

    [Fact]
    public void LingeringRocketHitJustBeforeItsEndMakesTwoEffectsAndItsDelayedReleaseStillFires()
    {
        // Hit at about 0.2 s, end of life at 0.5 s, delayed release asked for 1 s after the hit.
        var r = Rockets<BulletfrompoolRocket2>((b, fx) => { b.speed = 50f; b.layerMask = Layers.AllLayers; b.maxLifeTime = 0.5f; b.lifetime = 1f; b.missEffect = fx; });
        var wall = r.Wall(10f, body: true);
        var rocket = r.Fire("Rocket");
        // At 1 m a step the wall is reached at about 0.2 s, and these frames end at 0.24 s.
        r.rt.Run(12, 0.02f);
        Assert.True(rocket.ActiveSelf);
        // The script is off but the object stays active, so the rocket lingers where it struck.
        Assert.False(rocket.GetComponent<BulletfrompoolRocket2>()!.Enabled);
        Assert.Equal(1, r.BlastsOut);
        float stoppedAt = rocket.Transform.Position.Z;
        Assert.InRange(stoppedAt, 9.7f, 9.8f);
        // The push one frame after the hit, along the rocket's forward axis.
        Assert.True(wall.GetComponent<RigidBody>()!.Velocity.Z > 0f);

        r.rt.Run(15, 0.02f);
        // The time is now 0.54 s: the end of life still releases the rocket although its script
        // was disabled at the hit.
        Assert.False(rocket.ActiveSelf);
        // The second blast is a loose clone at the root, so it is looked up by name and not
        // through BlastsOut.
        var second = r.rt.Roots.Single(o => o.Name == "Blast(Clone)");
        Assert.InRange(second.Transform.Position.Z, 9.7f, 9.8f);

        // The rocket goes out again for a harmless shot; the old delayed release takes it back at hit + 1 s.
        foreach (var rec in r.pool.PoolLibrary!.Find("Rocket")!.Instances!) rec.GameObject.GetComponent<BulletfrompoolRocket2>()!.layerMask = 0;
        var again = r.Fire(new Vector3(20, 0, 0), Quaternion.Identity, "Rocket");
        // The pool holds four rockets yet gives back the one just released, so state left from its
        // first flight matters here.
        Assert.Same(rocket, again);
        r.rt.Run(20, 0.02f);
        Assert.True(again.ActiveSelf);
        r.rt.Run(15, 0.02f);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void ContactFusedShotsExplodeOnTouchingAnything()
    {
        // The template carries both scripts, one for solid contacts and one for triggers, so the
        // same shot works against either wall.
        var r = new BulletRange((t, range) =>
        {
            var rb = t.AddComponent<RigidBody>();
            rb.UseGravity = false;
            t.AddComponent<SphereCollider>().Radius = 0.2f;
            t.AddComponent<allBullet>().explosion = range.blast;
            t.AddComponent<Bullet_rash>().explosion = range.blast;
        }, "Fused");
        // The tag shows that contact sets the shot off whatever it touches.
        r.Wall(3f, tag: "Player");
        var solid = r.Fire("Fused");
        solid.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        // Built on the axis and moved to x = 30 before any frame runs, so the two shots never
        // share a wall.
        r.Wall(3f, trigger: true).Transform.Position = new Vector3(30, 0, 3);
        var trig = r.Fire(new Vector3(30, 0, 0), Quaternion.Identity, "Fused");
        trig.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        // At 20 m/s a shot meets its wall after about 0.13 s, well within these 0.4 s.
        r.rt.Run(20, 0.02f);
        Assert.False(solid.ActiveSelf);
        Assert.False(trig.ActiveSelf);
        // Two shots and two blasts: having both scripts does not make a shot explode twice.
        Assert.Equal(2, r.BlastsOut);
    }

    // With no explosion set the shot still goes back to the pool, on a solid wall as through a trigger.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactFusedShotsWithoutAnExplosionAreStillReleased(bool trigger)
    {
        Log.Clear();
        var r = new BulletRange((t, range) =>
        {
            var rb = t.AddComponent<RigidBody>();
            rb.UseGravity = false;
            t.AddComponent<SphereCollider>().Radius = 0.2f;
            // Only the script that answers this kind of contact is added, so each one is tested
            // alone.
            if (trigger) t.AddComponent<Bullet_rash>();
            else t.AddComponent<allBullet>();
        }, "Fused");
        r.Wall(3f, trigger: trigger);
        var shot = r.Fire("Fused");
        shot.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        r.rt.Run(20, 0.02f);
        Assert.False(shot.ActiveSelf);
        Assert.Equal(0, r.BlastsOut);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(shot, r.Fire("Fused"));   // handed out again: it was given back
    }
}
