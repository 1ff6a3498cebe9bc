/*
 * Puts walkers carrying a Flee component on a GroundWorld and checks how an announced obstacle
 * turns their walk into a run and back. The tests build walkers through Walker, run a frame so
 * that they have started, then announce an obstacle directly with DetectNewObsticle or through
 * fleeFromThis and fleeFromThis1. Results are read from the NavAgent, the Animator and the
 * scream's AudioSource. Time passes only when a test advances the world, so the three-second
 * calm-down is checked by stepping to either side of it.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

public class GroundFleeTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no walker or goal carries over
    /// from one test to the next.
    /// </summary>
    private readonly GroundWorld _w = new();

    /// <summary>
    /// With withFlee false the unit still stands in the world under the "agents" tag, but the
    /// result is null and must not be used.
    /// </summary>
    private Flee Walker(Vector3 at, bool withFlee = true)
    {
        var o = _w.Unit("Civilian", at, tag: "agents");
        if (!withFlee) return null!;
        var f = o.AddComponent<Flee>();
        f.scream = o.AddComponent<AudioSource>();
        f.scream.Clip = "synth:scream";
        // Kept from playing at enable, so that IsPlaying in the tests shows a scare.
        f.scream.PlayOnEnable = false;
        return f;
    }

    private static NavAgent Agent(Flee f) => f.GetComponent<NavAgent>()!;

    [Fact]
    public void A_walker_walks_at_a_gait_from_its_reset()
    {
        _w.Goal(new Vector3(20f, 0f, 20f));
        var f = Walker(Vector3.Zero);
        _w.Rt.Frame(GroundWorld.Dt);
        var a = Agent(f);
        Assert.InRange(f.SpeedMult, 0.3f, 1f);
        // Walking speed is twice the multiplier, so a gait of 0.3 to 1 gives 0.6 to 2 m/s.
        Assert.Equal(2f * f.SpeedMult, a.Speed, 4);
        Assert.Equal(200f, a.AngularSpeed);
        Assert.Equal(f.SpeedMult, f.GetComponent<Animator>()!.GetFloat("speedMukt"));
        Assert.Equal(new Vector3(20f, 0f, 20f), a.Destination);
    }

    /// <summary>
    /// The limit itself is outside: an obstacle at 29 m scares, one at exactly 30 m does not.
    /// </summary>
    [Theory]
    [InlineData(29f, true)]
    [InlineData(30f, false)]
    [InlineData(45f, false)]
    public void A_walker_runs_from_an_obstacle_announced_within_30_m(float distance, bool runs)
    {
        var f = Walker(Vector3.Zero);
        _w.Rt.Frame(GroundWorld.Dt);
        var a = Agent(f);
        float walking = a.Speed;
        f.DetectNewObsticle(new Vector3(-distance, 0f, 0f));
        // No goal is placed in this test, so a path can only come from fleeing.
        Assert.Equal(runs, a.HasPath);
        Assert.Equal(runs, f.scream!.IsPlaying);
        Assert.Equal(runs, f.GetComponent<Animator>()!.GetTrigger("isRunning"));
        if (!runs)
        {
            Assert.Equal(walking, a.Speed);
            return;
        }
        Assert.Equal(4f, a.Speed);
        Assert.Equal(500f, a.AngularSpeed);
        // The flee point is 30 m from the walker, directly away from the obstacle: from the origin
        // with the obstacle at x = -29 that is x = 30, not 30 m from the obstacle.
        Assert.Equal(new Vector3(30f, 0f, 0f), a.Destination);

        // Three seconds later it walks again, still heading for the flee point.
        _w.Seconds(2.9f);
        Assert.Equal(4f, a.Speed);
        _w.Seconds(0.2f);
        Assert.Equal(2f * f.SpeedMult, a.Speed, 4);
        Assert.Equal(200f, a.AngularSpeed);
        Assert.Equal(new Vector3(30f, 0f, 0f), a.Destination);
    }

    [Fact]
    public void Each_scare_calms_down_three_seconds_after_it_however_many_overlap()
    {
        var f = Walker(Vector3.Zero);
        _w.Rt.Frame(GroundWorld.Dt);
        var a = Agent(f);
        var gaits = new List<float>();
        // Within a round the scares fall at 0 s and 1 s, so their calm-downs come at 3 s and 4 s;
        // the checks at 3.1 s and 4.1 s land just after each. Nothing is pending when the second
        // round starts.
        for (int round = 0; round < 2; round++)
        {
            // Placed relative to the walker, which has moved since the last scare, so it stays 5 m
            // away and within range.
            f.DetectNewObsticle(a.Transform.Position + new Vector3(-5f, 0f, 0f));
            _w.Seconds(1f);
            f.DetectNewObsticle(a.Transform.Position + new Vector3(-5f, 0f, 0f));
            _w.Seconds(2.1f);
            // The first scare's calm-down: walking again at a new gait, until the second one's a second later.
            Assert.Equal(2f * f.SpeedMult, a.Speed, 4);
            gaits.Add(f.SpeedMult);
            _w.Seconds(1f);
            Assert.NotEqual(gaits[^1], f.SpeedMult);
            gaits.Add(f.SpeedMult);
        }
        Assert.Equal(4, gaits.Distinct().Count());
    }

    [Fact]
    public void A_flee_point_off_the_surface_leads_to_the_nearest_reachable_point()
    {
        var f = Walker(new Vector3(90f, 0f, 0f));
        _w.Rt.Frame(GroundWorld.Dt);
        f.DetectNewObsticle(new Vector3(70f, 0f, 0f));
        var a = Agent(f);
        // 30 m on would be x = 120; the floor ends at 100.
        Assert.True(a.HasPath);
        Assert.InRange(a.Destination.X, 98.5f, 100f);
        // Zero decimals: sliding sideways by less than about half a metre is accepted.
        Assert.Equal(0f, a.Destination.Z, 0);
    }

    [Fact]
    public void An_announcement_that_cannot_be_planned_leaves_the_walker_walking()
    {
        // Gives the walker a destination that the failed announcement could overwrite.
        _w.Goal(new Vector3(20f, 0f, 0f));
        var f = Walker(Vector3.Zero);
        _w.Rt.Frame(GroundWorld.Dt);
        var a = Agent(f);
        // Right on the walker: no way to run from it.
        f.DetectNewObsticle(f.Transform.Position);
        Assert.Equal(new Vector3(20f, 0f, 0f), a.Destination);
        Assert.False(f.scream!.IsPlaying);
        Assert.Equal(2f * f.SpeedMult, a.Speed, 4);
    }

    [Fact]
    public void An_announcer_tells_every_fleeing_walker_and_skips_those_without_a_flee()
    {
        var near = Walker(new Vector3(10f, 0f, 0f));
        var far = Walker(new Vector3(60f, 0f, 0f));
        Walker(new Vector3(5f, 0f, 5f), withFlee: false);
        _w.Rt.Frame(GroundWorld.Dt);

        var barrel = _w.Rt.CreateObject("Barrel");
        // Switched off while the component is added, so the announcement comes with the enable,
        // after the walkers are in place.
        barrel.SetActive(false);
        barrel.AddComponent<fleeFromThis>();
        barrel.SetActive(true);

        // The barrel is at the origin, so the walker at x = 10 runs to 10 + 30 = 40, while the one
        // at 60 is out of range.
        Assert.Equal(new Vector3(40f, 0f, 0f), Agent(near).Destination);
        Assert.False(Agent(far).HasPath);
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_walker_leaving_the_trigger_makes_the_announcer_tell_all_of_them()
    {
        var a1 = Walker(new Vector3(0f, 0f, 0f));
        a1.gameObjectBody();
        var a2 = Walker(new Vector3(0f, 0f, 20f));
        var zone = _w.Rt.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<fleeFromThis1>();
        // Lets physics register the walker inside the trigger first; without that there would be
        // nothing to leave.
        _w.Seconds(0.1f);
        Assert.False(Agent(a2).HasPath);

        // The walker inside walks out of the trigger.
        Agent(a1).SetDestination(new Vector3(-10f, 0f, 0f));
        // NaN means the time ran out. Assert.NotEqual compares with Equals, for which NaN equals
        // NaN, so a timeout does fail here, as it would not with the != operator.
        Assert.NotEqual(float.NaN, _w.TimeUntil(() => Agent(a2).Speed == 4f, 5f));
        // 30 m from the zone, which floats a metre up.
        Assert.Equal(new Vector3(0f, 0f, 50f), Agent(a2).Destination, new Near(0.05f));
    }
}

internal static class FleeTestBodies
{
    /// <summary>Gives a walker a collider on a kinematic body so triggers see it come and go.</summary>
    public static void gameObjectBody(this Flee f)
    {
        var o = f.SceneObject;
        o.AddComponent<CapsuleCollider>();
        var rb = o.AddComponent<RigidBody>();
        // The agent moves the walker, so the body only reports overlaps and must not be pushed or
        // pulled down by physics.
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }
}
