/*
 * Checks how walkers choose and reach their waypoints, in a world stepped at 1/60 s. The first
 * class covers AI, which is handed its points, and way_point1, which gathers them by tag. The
 * second covers WpPatrol, which finds numbered waypoints by name and tag and moves on when trigger
 * messages reach it, and the renamer that produces such names. Small helpers place the points and
 * units in the Runtime held by the test class. Both classes run in the Measured.Alone collection,
 * and the second one measures allocations.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

[Collection(Measured.Alone)]
public class PatrolWalkerTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets an empty world and the same
    /// sequence of random numbers.
    /// </summary>
    private readonly Runtime _rt = new(seed: 3);

    /// <summary>
    /// The log is static and outlives a test, so it is emptied before one of the tests looks for
    /// errors in it.
    /// </summary>
    public PatrolWalkerTests() => Log.Clear();

    private SceneObject Point(float x, float z, string tag = "Untagged")
    {
        var p = _rt.CreateObject("P");
        p.Tag = tag;
        p.Transform.Position = new Vector3(x, 0f, z);
        return p;
    }

    /// <summary>
    /// At 6 m/s a walker covers 0.1 m a frame, well under the 0.5 m arrival distance, so it cannot
    /// step over a point without arriving.
    /// </summary>
    private AI Walker(params SceneObject[] points)
    {
        var o = _rt.CreateObject("Walker");
        var w = o.AddComponent<AI>();
        w.waypoints = points;
        w.minDist = 0.5f;
        w.speed = 6f;
        return w;
    }

    [Fact]
    public void A_walker_visits_its_points_in_order_and_never_moves_on_the_frame_it_arrives()
    {
        var w = Walker(Point(0f, 3f), Point(3f, 3f));
        int arrivals = 0;
        // 180 frames allow 18 m of travel, while four arrivals on points 3 m apart need less than
        // 12 m.
        for (int i = 0; i < 180; i++)
        {
            int before = w.num;
            var p = w.Transform.Position;
            _rt.Frame(Dt);
            if (w.num == before) continue;
            arrivals++;
            // The frame that advances the index must leave the position exactly as it was.
            Assert.Equal(p, w.Transform.Position);
        }
        Assert.True(arrivals >= 4, $"{arrivals} arrivals");
    }

    [Fact]
    public void A_random_walker_with_one_point_stays_there()
    {
        // With one point, a random choice can yield nothing but index 0, so arriving again and
        // again must not make the walker jitter.
        var w = Walker(Point(0f, 2f));
        w.rand = true;
        // The way is 2 m and two seconds allow 12 m, so the walker has long settled when its
        // position is noted.
        _rt.Run(120, Dt);
        var p = w.Transform.Position;
        _rt.Run(60, Dt);
        Assert.Equal(0, w.num);
        Assert.Equal(p, w.Transform.Position);
        Assert.True(Vector3.Distance(p, new Vector3(0f, 0f, 2f)) <= 0.5f);
    }

    [Fact]
    public void A_stopped_walker_neither_moves_nor_moves_on()
    {
        // The first point is where the walker already stands. Without the stop it would count as
        // reached at once and the index would change.
        var w = Walker(Point(0f, 0f), Point(5f, 0f));
        w.go = false;
        _rt.Run(60, Dt);
        Assert.Equal(0, w.num);
        Assert.Equal(Vector3.Zero, w.Transform.Position);
    }

    [Fact]
    public void No_waypoints_no_movement()
    {
        // A params call without arguments passes an empty array, not null, so this covers a length
        // of zero.
        var w = Walker();
        _rt.Run(30, Dt);
        Assert.Equal(Vector3.Zero, w.Transform.Position);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_tag_walker_collects_its_points_again_and_restarts_at_the_first_when_switched_on()
    {
        var a = Point(0f, 4f, "tpoint");
        Point(4f, 4f, "tpoint");
        var o = _rt.CreateObject("Walker");
        var w = o.AddComponent<way_point1>();
        w.minDsit = 0.5f;
        w.speed = 8f;
        // No frame has run yet: the points are gathered as soon as the component is added to an
        // active object.
        Assert.Equal(2, w.waypoints.Length);
        // 40 frames at 8 m/s are about 5.3 m. The first point counts as reached after 3.5 m, and
        // the second is still ahead, so the index is 1.
        _rt.Run(40, Dt);
        Assert.Equal(1, w.num);
        Point(8f, 4f, "tpoint");
        // Switching off and on gathers the points again, now with the third, and sends the walker
        // back to index 0.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(0, w.num);
        Assert.Equal(3, w.waypoints.Length);
        Assert.Same(a, w.waypoints[0]);
    }
}

[Collection(Measured.Alone)]
public class PatrolRouteTests
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt = new();

    /// <summary>
    /// Makes a trigger whose name and tag both matter: the patrol finds its waypoints by them, and
    /// the tag also tells a sensor from a waypoint.
    /// </summary>
    private Collider Trigger(string name, string tag, float x, float z)
    {
        var o = _rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, 0f, z);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    private WpPatrol Patrol()
    {
        var o = _rt.CreateObject("Unit");
        var p = o.AddComponent<WpPatrol>();
        p.WaypointTag = "wp";
        return p;
    }

    /// <summary>A patrol whose trigger events the test raises itself, without the message lookup in between.</summary>
    public sealed class DirectPatrol : WpPatrol
    {
        /// <summary>
        /// A waypoint has to be left before the next one counts, so one pass is an enter followed
        /// by an exit.
        /// </summary>
        public void Pass(Collider waypoint)
        {
            OnTriggerEnter(waypoint);
            OnTriggerExit(waypoint);
        }
    }

    [Fact]
    public void Reaching_the_waypoints_and_starting_over_makes_no_garbage()
    {
        var wps = new[] { Trigger("wp-0", "wp", 0f, 5f), Trigger("wp-1", "wp", 5f, 5f), Trigger("wp-2", "wp", 5f, 0f) };
        var p = _rt.CreateObject("Unit").AddComponent<DirectPatrol>();
        p.WaypointTag = "wp";
        _rt.Frame(Dt);
        // The first pass is left out of the measurement and moves the patrol on to waypoint 1.
        p.Pass(wps[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The passes are at waypoints 1, 2 and 0, so the number goes 2, 0, 1 and the wrap-around
        // is measured too.
        for (int k = 1; k <= 3; k++) p.Pass(wps[k % 3]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, p.WaypointNumber);
    }

    [Fact]
    public void The_patrol_follows_the_numbered_waypoints_and_starts_over_after_the_last()
    {
        var wps = new[] { Trigger("wp-0", "wp", 0f, 5f), Trigger("wp-1", "wp", 5f, 5f), Trigger("wp-2", "wp", 5f, 0f), Trigger("wp-3", "wp", 0f, 0f) };
        var p = Patrol();
        _rt.Frame(Dt);
        var seen = new List<int> { p.WaypointNumber };
        for (int k = 0; k < 4; k++)
        {
            p.SceneObject.SendMessage("OnTriggerEnter", wps[k]);
            p.SceneObject.SendMessage("OnTriggerExit", wps[k]);
            seen.Add(p.WaypointNumber);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen);
        // A second trigger while still inside the first counts once.
        p.SceneObject.SendMessage("OnTriggerEnter", wps[0]);
        // Back at 0 after the round, the patrol goes to 1 on the first enter. No exit follows, so
        // the second enter leaves it at 1.
        p.SceneObject.SendMessage("OnTriggerEnter", wps[1]);
        Assert.Equal(1, p.WaypointNumber);
    }

    [Fact]
    public void With_only_waypoint_0_the_patrol_keeps_heading_for_it()
    {
        var wp = Trigger("wp-0", "wp", 0f, 20f);
        var p = Patrol();
        p.Transform.Position = new Vector3(-10f, 0f, 0f);
        _rt.Frame(Dt);
        // Number 1 would be next, but no such waypoint exists, so the patrol falls back to 0.
        p.SceneObject.SendMessage("OnTriggerEnter", wp);
        Assert.Equal(0, p.WaypointNumber);
        // Three seconds at 6 m/s are 18 m of path; the curve of the turn makes the straight
        // distance a little shorter. The waypoint starts about 22.4 m away.
        _rt.Run(180, Dt);
        // Driving at 6 m/s while it turns toward the waypoint, so it has gained on it.
        Assert.True(Vector3.Distance(p.Transform.Position, new Vector3(-10f, 0f, 0f)) > 17f);
        Assert.True(Vector3.Distance(p.Transform.Position, wp.Transform.Position) < Vector3.Distance(new Vector3(-10f, 0f, 0f), wp.Transform.Position) - 5f);
    }

    [Theory]
    [InlineData(1f, true)]   // stopped before the delayed call: it drives on at 2 s
    [InlineData(3f, false)]  // stopped after it: stopped for good
    public void Touching_the_bus_stops_the_patrol(float at, bool movesAgain)
    {
        Trigger("wp-0", "wp", 0f, 100f);
        var p = Patrol();
        var bus = _rt.CreateObject("Bus").AddComponent<BoxCollider>();
        _rt.Run((int)(at * 60), Dt);
        p.SceneObject.SendMessage("OnCollision", new Collision { Collider = bus });
        Assert.False(p.Moving);
        var z = p.Transform.Position.Z;
        // 150 frames are 2.5 s. A stop at 1 s is thus followed past the delayed call at 2 s, and a
        // stop at 3 s shows that nothing starts the unit again.
        _rt.Run(150, Dt);
        Assert.Equal(movesAgain, p.Moving);
        Assert.Equal(movesAgain, p.Transform.Position.Z > z + 1f);
    }

    [Fact]
    public void Leaving_the_bus_sensor_removes_the_unit_and_a_missing_waypoint_holds_it()
    {
        var p = Patrol();
        _rt.Run(30, Dt);
        // No waypoint exists in this world, so the unit has nothing to head for and stays put.
        Assert.Equal(Vector3.Zero, p.Transform.Position);
        var sensor = Trigger("Sensor", "PlayerBusSensor", 0f, 0f);
        p.SceneObject.SendMessage("OnTriggerExit", sensor);
        // The removal is complete once a frame has run, so the check comes after it.
        _rt.Frame(Dt);
        Assert.True(p.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_renamer_numbers_the_children_for_the_patrol()
    {
        var root = _rt.CreateObject("Route");
        var r = root.AddComponent<WayPointsRenamer>();
        r.WpName = "road";
        // The children share one name, so the numbers can come from nothing but their order under
        // the parent.
        for (int i = 0; i < 3; i++) _rt.CreateObject("x", root.Transform);
        _rt.Frame(Dt);
        Assert.Equal(new[] { "road-0", "road-1", "road-2" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
    }

    [Fact]
    public void Patrol_frames_allocate_nothing()
    {
        Trigger("wp-0", "wp", 0f, 50f);
        Patrol();
        _rt.Run(10, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The ten frames before and these 60 end at about 1.2 s, before the delayed call at 2 s.
        _rt.Run(60, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
