/*
 * Tests walkers that wander between goals or stand still near a player, and measures that a mixed
 * crowd allocates no memory once running. GroundWorld supplies the floor, navigation surface,
 * units and goals. A test places goals and units, runs frames, then compares the NavAgent's speed
 * and destination with the gait value found on the Animator. Goals have to exist before the
 * walker's first frame if it is to head for one at once.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;

[Collection(Measured.Alone)]
public class GroundCrowdTests
{
    private readonly GroundWorld _w = new();

    [Fact]
    public void A_walker_heads_for_a_goal_with_its_gait_and_picks_another_on_arrival()
    {
        var g1 = _w.Goal(new Vector3(10f, 0f, 0f));
        var g2 = _w.Goal(new Vector3(-10f, 0f, 0f));
        var o = _w.Unit("Civilian", Vector3.Zero);
        o.GetComponent<NavAgent>()!.Speed = 4f;
        o.AddComponent<AIcontroler>();
        _w.Rt.Frame(GroundWorld.Dt);
        var agent = o.GetComponent<NavAgent>()!;
        var anim = o.GetComponent<Animator>()!;
        // The gait factor is drawn at random, so the test reads it back from the animator and
        // derives the expected speed from it: a factor of 0.75 gives 4 × 0.75 = 3.
        float m = anim.GetFloat("speedMukt");
        Assert.InRange(m, 0.5f, 1f);
        Assert.Equal(4f * m, agent.Speed, 4);
        Assert.InRange(anim.GetFloat("wOffset"), 0f, 1f);
        Assert.True(anim.GetTrigger("isWalking"));
        var first = agent.Destination;
        Assert.Contains(first, new[] { g1.Transform.Position, g2.Transform.Position });

        // Within a metre of a goal a fresh pick follows, so the walker goes back and forth between the two.
        var picks = new HashSet<Vector3>();
        float nearest = float.MaxValue;
        // Forty seconds of frames. Even the slowest gait, 2 m/s, covers about 80 m in that time,
        // enough for several trips between goals 20 m apart.
        for (int i = 0; i < 60 * 40; i++)
        {
            _w.Rt.Frame(GroundWorld.Dt);
            picks.Add(agent.Destination);
            // Measures how close the walker ever gets to the second goal: close enough to count as
            // an arrival, yet turning away before it stands on the goal.
            nearest = MathF.Min(nearest, Vector3.Distance(o.Transform.Position, g2.Transform.Position));
        }
        Assert.Equal(2, picks.Count);
        // A pick of the same goal lets it walk on a few frames more.
        Assert.InRange(nearest, 0.4f, 1.05f);
    }

    [Fact]
    public void A_walker_restarted_by_the_pool_scales_its_configured_speed_not_the_last_one()
    {
        _w.Goal(new Vector3(10f, 0f, 0f));
        var o = _w.Unit("Civilian", Vector3.Zero);
        o.GetComponent<NavAgent>()!.Speed = 4f;
        o.AddComponent<AIcontroler>();
        _w.Rt.Frame(GroundWorld.Dt);
        // Repeats the restart so that a compounding error would show. Scaling the last speed by,
        // say, 0.75 twenty times would leave about 0.013 instead of 4 × the current factor.
        for (int i = 0; i < 20; i++) o.SendMessage("OnStart");
        var agent = o.GetComponent<NavAgent>()!;
        Assert.Equal(4f * o.GetComponent<Animator>()!.GetFloat("speedMukt"), agent.Speed, 4);
    }

    [Fact]
    public void Without_goals_a_walker_gets_no_destination()
    {
        var o = _w.Unit("Civilian", new Vector3(3f, 0f, 3f));
        o.AddComponent<AIcontroler>();
        _w.Seconds(1f);
        Assert.False(o.GetComponent<NavAgent>()!.HasPath);
        Assert.Equal(new Vector3(3f, 0f, 3f), o.Transform.Position);
        // The missing goals must be handled quietly, so a logged error fails the test as well.
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(typeof(AIcontroler2))]
    [InlineData(typeof(AIcontroler3))]
    public void A_nervous_walker_stands_while_the_player_is_close_and_walks_on_when_it_leaves(Type kind)
    {
        _w.Goal(new Vector3(30f, 0f, 0f));
        var player = _w.Rt.CreateObject("PlayerDrone");
        player.Transform.Position = new Vector3(2f, 0f, 0f);
        var o = _w.Unit("Civilian", Vector3.Zero);
        o.GetComponent<NavAgent>()!.Speed = 2f;
        // The unit is off while the component is added and its player set, so the walker does not
        // become active without a player.
        o.SetActive(false);
        var walker = (AIcontroler2)o.AddComponent(kind);
        walker.player = player;
        o.SetActive(true);
        Assert.Equal(4f, walker.enemyDiatancerun);
        _w.Rt.Frame(GroundWorld.Dt);
        Assert.InRange(o.GetComponent<Animator>()!.GetFloat("speedMukt"), 0.1f, 1.5f);

        _w.Seconds(2f);
        // The player stands 2 m away, inside the 4 m limit, so the walker must hold its place; 5
        // cm of drift is tolerated.
        Assert.True(o.Transform.Position.Length() < 0.05f, $"moved to {o.Transform.Position}");

        player.Transform.Position = new Vector3(-30f, 0f, 0f);
        _w.Seconds(2f);
        // An average of 0.15 m/s is enough to pass, which leaves room for a slow random gait.
        Assert.True(o.Transform.Position.X > 0.3f);
        Assert.Equal(new Vector3(30f, 0f, 0f), o.GetComponent<NavAgent>()!.Destination);
    }
}

[Collection(Measured.Alone)]
public class GroundCrowdSteadyTests
{
    [Fact]
    public void Walking_crowds_and_following_jeeps_allocate_nothing_frame_to_frame()
    {
        var w = new GroundWorld();
        // Puts the goals in a zigzag: (-30, 0), (-10, 20), (10, 0) and (30, 20) in X and Z.
        for (int i = 0; i < 4; i++) w.Goal(new Vector3(-30f + 20f * i, 0f, 20f * (i % 2)));
        var spot = w.Rt.CreateObject("Spot");
        spot.Tag = "jspot";
        spot.Transform.Position = new Vector3(40f, 0f, 40f);
        for (int i = 0; i < 5; i++)
        {
            w.Unit("Walker", new Vector3(i * 2f, 0f, 0f)).AddComponent<AIcontroler>();
            var runner = w.Unit("Runner", new Vector3(i * 2f, 0f, 5f), tag: "agents");
            runner.AddComponent<Rotorhawk.Engine.Audio.AudioSource>().PlayOnEnable = false;
            runner.AddComponent<Flee>().scream = runner.GetComponent<Rotorhawk.Engine.Audio.AudioSource>();
            var jeep = w.Unit("Jeep", new Vector3(i * 3f, 0f, -10f));
            jeep.SetActive(false);
            jeep.AddComponent<aiFollow1>().TargetTag = "jspot";
            jeep.GetComponent<aiFollow1>()!.myAgent = jeep.GetComponent<NavAgent>();
            jeep.SetActive(true);
        }
        // Warm-up: first-use allocations, such as growing buffers and first paths, should happen
        // here, before the measurement begins.
        w.Seconds(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Seconds(2f);
        // The counter covers the current thread only, so work done on other threads would not show
        // up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
