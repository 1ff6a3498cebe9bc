/*
 * Runs a particle system inside a small runtime in frames of 1/60 s and compares particle counts,
 * positions, colours and collision events with values worked out by hand. Most tests get their
 * scene from Emitter, which configures the component before the runtime adopts its object, so a
 * system that plays on enable already starts with the test's settings. They then advance time with
 * rt.Run and read the component's state. The wall test builds its own scene and uses
 * ParticleHitCounter to see which emitter each hit event names.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Tests;

public sealed class ParticleHitCounter : Behaviour
{
    public readonly List<SceneObject> From = new();
    protected internal override void OnParticleCollision(SceneObject other) => From.Add(other);
}

/// <summary>
/// xunit runs test classes of one collection one after another, never in parallel with each other.
/// </summary>
[Collection(Measured.Alone)]
public class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Adopting comes last on purpose: it enables the component, and with playOnEnable that already
    /// emits the burst.
    /// </summary>
    private static (Runtime rt, ParticleSystem ps) Emitter(Action<ParticleSystem> setup, bool playOnEnable = true)
    {
        var rt = new Runtime(1);
        var o = new SceneObject("Emitter");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = playOnEnable;
        setup(ps);
        rt.Adopt(o);
        return (rt, ps);
    }

    /// <summary>Burst on play plus rate × time while playing; a one-shot system stops after its duration.</summary>
    [Theory]
    [InlineData(0, 10f, true, 5f, 1f, 10)]      // steady rate for a second
    [InlineData(25, 0f, true, 5f, 1f, 25)]      // a burst alone
    [InlineData(5, 20f, false, 0.5f, 2f, 15)]   // one shot: burst + half a second at 20/s, then silence
    [InlineData(0, 30f, true, 0.25f, 1f, 30)]   // looping with short cycles keeps the rate
    public void EmitsBurstAndRateOverItsDuration(int burst, float rate, bool loop, float duration, float seconds, int expected)
    {
        // A lifetime of 100 s outlasts each run, so no particle dies and ParticleCount equals the
        // total emitted.
        var (rt, ps) = Emitter(p => { p.Burst = burst; p.Rate = rate; p.Loop = loop; p.Duration = duration; p.Lifetime = 100f; });
        // Rounded, not truncated: 1 / Dt may land just below 60 in floating point, and a plain
        // cast would then drop a frame.
        rt.Run((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(loop, ps.IsPlaying);
    }

    [Fact]
    public void StopEndsEmissionButParticlesLiveOutTheirLives()
    {
        var (rt, ps) = Emitter(p => { p.Rate = 60f; p.Lifetime = 0.5f; });
        rt.Run(30, Dt);
        // One particle per frame with a life of 30 frames gives about 30 alive; the range allows
        // for the oldest having just expired.
        Assert.InRange(ps.ParticleCount, 29, 30);
        ps.Stop();
        rt.Run(6, Dt);
        // Six frames without births cost the six oldest particles, leaving about 24.
        Assert.InRange(ps.ParticleCount, 20, 25);
        rt.Run(30, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void NothingIsEmittedUntilPlayedWhenNotPlayingOnEnable()
    {
        var (rt, ps) = Emitter(p => { p.Rate = 60f; p.Burst = 3; }, playOnEnable: false);
        rt.Run(10, Dt);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // The burst is there as soon as Play returns, with no frame run; ten frames at one
        // particle each then make 13.
        Assert.Equal(3, ps.ParticleCount);
        rt.Run(10, Dt);
        Assert.Equal(13, ps.ParticleCount);
    }

    [Fact]
    public void CountNeverExceedsTheCapacityAndClearEmpties()
    {
        // Ten frames at 10000/s ask for about 1667 particles, so the test needs a default
        // MaxParticles no larger than that.
        var (rt, ps) = Emitter(p => { p.Rate = 10000f; p.Lifetime = 10f; });
        rt.Run(10, Dt);
        Assert.Equal(ps.MaxParticles, ps.ParticleCount);
        ps.Emit(50);
        Assert.Equal(ps.MaxParticles, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void DisablingClearsAndReenablingPlaysTheBurstAgain()
    {
        var (rt, ps) = Emitter(p => { p.Rate = 0f; p.Burst = 8; p.Lifetime = 10f; });
        rt.Run(2, Dt);
        Assert.Equal(8, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        // Read without a frame in between: switching the object off or on takes effect within the
        // SetActive call.
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void GravityPullsAndSpeedPushesAlongTheEmittersForward()
    {
        var (rt, ps) = Emitter(p => { p.Rate = 0f; p.Burst = 1; p.Speed = 4f; p.Spread = 0f; p.Gravity = 1f; p.Lifetime = 10f; });
        ps.Transform.Rotation = Rotations.Euler(0f, 90f, 0f); // forward is +x
        // Adopting already launched a particle along the old forward; it is cleared so that
        // Particles[0] is one fired along +x.
        ps.Clear();
        ps.Play();
        // Sixty frames are one second: 4 m/s carries the particle 4 m along x, and gravity adds
        // -9.81 m/s.
        rt.Run(60, Dt);
        var p = ps.Particles[0];
        Assert.Equal(4f, p.Velocity.X, 3);
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
        Assert.Equal(4f, p.Position.X, 1);
        Assert.Equal(0f, p.Position.Z, 3);
    }

    [Fact]
    public void LocalParticlesRideWithTheEmitterWorldParticlesStayBehind()
    {
        foreach (bool world in new[] { true, false })
        {
            var (rt, ps) = Emitter(p => { p.Rate = 0f; p.Burst = 1; p.Speed = 0f; p.Lifetime = 10f; p.WorldSpace = world; });
            ps.Transform.Position = new Vector3(5f, 0f, 0f);
            ps.Clear();
            ps.Play();
            ps.Transform.Position = new Vector3(5f, 0f, 10f);
            rt.Run(1, Dt);
            var stored = ps.Particles[0].Position;
            // A local particle is stored relative to the emitter, so it needs the emitter's
            // transform before the two cases can be compared.
            var seen = world ? stored : ps.Transform.TransformPoint(stored);
            Assert.Equal(world ? new Vector3(5f, 0f, 0f) : new Vector3(5f, 0f, 10f), seen);
        }
    }

    [Fact]
    public void ColourAndSizeChangeOverLife()
    {
        var (_, ps) = Emitter(p => { p.StartColor = new Color(1f, 0f, 0f, 1f); p.EndColor = new Color(0f, 0f, 1f, 0f); p.Size = 1f; p.EndSize = 3f; });
        // Age 1 of 2 is halfway: each colour channel is the mean of its ends, and the size is 1 +
        // (3 - 1) × 0.5 = 2.
        var half = new Particle { Age = 1f, Lifetime = 2f };
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), ps.ColorOf(half));
        Assert.Equal(2f, ps.SizeOf(half), 4);
    }

    [Fact]
    public void SteadySimulationAllocatesNothing()
    {
        var (rt, ps) = Emitter(p => { p.Rate = 300f; p.Lifetime = 1f; p.Gravity = 0.5f; });
        // Two seconds are twice the lifetime, so births and deaths balance near 300 × 1 = 300
        // before the measurement starts.
        rt.Run(120, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ps.Simulate(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.ParticleCount, 280, 300);
    }

    /// <summary>Colliding particles stop at a collider on their mask and raise its particle-collision event, naming the emitter.</summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]   // no collision flag: they fly through
    [InlineData(true, false, false)]   // the wall is not on the mask
    public void CollidingParticlesHitCollidersOnTheirMask(bool collide, bool onMask, bool expectHits)
    {
        var rt = new Runtime(1);
        var wall = rt.CreateObject("Wall");
        wall.Layer = 9;
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<Physics.BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        var counter = wall.AddComponent<ParticleHitCounter>();
        var (_, ps) = (rt, rt.CreateObject("Gun").AddComponent<ParticleSystem>());
        ps.Rate = 0f; ps.Spread = 0f; ps.Speed = 20f; ps.Lifetime = 2f;
        ps.Collision = collide;
        ps.CollisionMask = onMask ? 1 << 9 : 1 << 3;
        // Drops anything emitted before these settings were made, so that exactly ten particles
        // fly.
        ps.Clear();
        ps.Emit(10);
        // Half a second at 20 m/s is 10 m, well past the wall at z = 5 yet within the 2 s
        // lifetime, so particles that miss are still there to count.
        rt.Run(30, Dt);
        if (expectHits)
        {
            Assert.Equal(0, ps.ParticleCount);
            Assert.NotEmpty(counter.From);
            Assert.All(counter.From, o => Assert.Same(ps.SceneObject, o));
        }
        else
        {
            Assert.Empty(counter.From);
            Assert.Equal(10, ps.ParticleCount);
            Assert.True(ps.Particles[0].Position.Z > 5f, "the particles should have passed the wall");
        }
    }
}
