/*
 * Drives a navigation agent over the fixture's flat floor and checks where it goes, how fast it
 * moves and turns, and what it reports. A test places walls first, then an agent, sets a
 * destination, and runs frames of a sixtieth of a second; losing its path is how an agent signals
 * arrival. Expected distances come from speed times frame count, so changing the fixture's
 * defaults or frame rate shifts them. The last test measures memory and needs a warm-up before its
 * count begins.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this one does not overlap with
/// the planning tests that share it.
/// </summary>
[Collection(Measured.Alone)]
public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_around_a_wall_to_its_destination_and_stops_there()
    {
        var f = new NavFixture();
        // The wall lies across the straight line from start to goal, so the agent has to go round
        // an end at x = -8 or x = 8.
        f.Wall(-8f, -1f, 8f, 1f);
        var a = f.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);

        Assert.True(a.SetDestination(goal));
        // The plan is ready when SetDestination returns; no frame has run yet.
        Assert.False(a.PathPending);
        Assert.True(a.HasPath);
        float firstRemaining = a.RemainingDistance;
        Assert.Equal(a.Path.Length, firstRemaining, 3);
        float last = firstRemaining;
        // The callback runs after each frame and before the arrival check, so the arrival frame is
        // checked too.
        bool arrived = f.WalkUntilArrived(a, 15f, () =>
        {
            var p = a.Transform.Position;
            // The box is widened by 0.3 m on each side, so walking along the wall's face fails as
            // well as walking through it.
            Assert.False(p.X > -8.3f && p.X < 8.3f && p.Z > -1.3f && p.Z < 1.3f, $"inside the wall at {p}");
            Assert.True(a.RemainingDistance <= last + 1e-3f, "remaining distance grew");
            last = a.RemainingDistance;
        });

        Assert.True(arrived);
        Assert.True(Vector3.Distance(goal, a.Transform.Position) < 0.05f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(a.RemainingDistance < 0.05f);
        f.Rt.Run(30);
        Assert.True(Vector3.Distance(goal, a.Transform.Position) < 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void Stopping_distance_ends_the_walk_that_far_short_of_the_end(float stopping)
    {
        var f = new NavFixture();
        var a = f.Agent(new Vector3(-10f, 0f, 0f));
        a.StoppingDistance = stopping;
        a.SetDestination(new Vector3(10f, 0f, 0f));
        // The distance is measured to the end of the path; the stopping distance is not taken off.
        Assert.Equal(20f, a.RemainingDistance, 2);

        Assert.True(f.WalkUntilArrived(a, 10f));
        // With 2.5 the walk ends near x = 7.5, and with 0 near x = 10.
        Assert.Equal(10f - stopping, a.Transform.Position.X, 1);
        Assert.False(a.HasPath);
    }

    [Fact]
    public void Speed_and_acceleration_bound_the_walk()
    {
        var f = new NavFixture();
        var a = f.Agent(new Vector3(-15f, 0f, 0f), speed: 3f);
        a.Acceleration = 6f;
        a.SetDestination(new Vector3(15f, 0f, 0f));
        f.Rt.Run(6); // a tenth of a second: at most 6 m/s² × 0.1 s
        Assert.InRange(a.Velocity.Length(), 0.4f, 0.61f);
        f.Rt.Run(120);
        // At 6 m/s² the top speed of 3 takes half a second, and two more seconds have passed, so
        // the agent is cruising.
        Assert.Equal(3f, a.Velocity.Length(), 2);
        float x = a.Transform.Position.X;
        f.Rt.Run(60);
        // Sixty frames are one second, so 3 m; the 30 m path is long enough that braking has not
        // begun.
        Assert.Equal(3f, a.Transform.Position.X - x, 1);
    }

    [Fact]
    public void The_agent_turns_toward_its_path_no_faster_than_its_angular_speed()
    {
        var f = new NavFixture();
        var a = f.Agent(new Vector3(0f, 0f, 0f));
        a.AngularSpeed = 90f;
        // Facing +z, sent along +x: a quarter turn takes a second.
        a.SetDestination(new Vector3(15f, 0f, 0f));
        f.Rt.Run(30);
        // Thirty frames at 90 degrees a second make 45.
        Assert.Equal(45f, a.Transform.EulerAngles.Y, 0);
        f.Rt.Run(40);
        // Seventy frames would allow 105 degrees, so this also checks that the turn ends at the
        // path's direction and does not overshoot.
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_destination_that_cannot_be_planned_leaves_the_agent_standing()
    {
        var f = new NavFixture();
        var a = f.Agent(new Vector3(2f, 0f, 2f));
        Assert.False(a.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.False(a.HasPath);
        Assert.Equal(NavPathStatus.Invalid, a.PathStatus);
        Assert.Equal(0f, a.RemainingDistance);
        f.Rt.Run(30);
        // Compared exactly: a failed plan must not move the agent at all.
        Assert.Equal(new Vector3(2f, 0f, 2f), a.Transform.Position);

        // Put off the surface, it cannot plan at all.
        a.Transform.Position = new Vector3(30f, 0f, 2f);
        // The floor ends at 20, so the start at x = 30 is what fails here; the destination itself
        // is on the floor.
        Assert.False(a.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void A_destination_beyond_reach_takes_the_agent_to_the_nearest_point_it_can_reach()
    {
        var f = new NavFixture();
        f.Wall(-20f, 5f, 20f, 6f); // cuts the floor in two
        var a = f.Agent(new Vector3(0f, 0f, 0f));
        // A partial path still counts as success, so callers have to read PathStatus to tell it
        // from a full one.
        Assert.True(a.SetDestination(new Vector3(3f, 0f, 12f)));
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        Assert.True(f.WalkUntilArrived(a, 10f));
        Assert.Equal(3f, a.Transform.Position.X, 0);
        // Cell centres lie at .25 and .75, so the row at 4.25 fits this range, short of the wall
        // face at 5.
        Assert.InRange(a.Transform.Position.Z, 4f, 4.5f);
    }

    [Fact]
    public void Stopped_agents_keep_their_path_and_go_on_when_released()
    {
        var f = new NavFixture();
        var a = f.Agent(new Vector3(-5f, 0f, 0f));
        a.SetDestination(new Vector3(5f, 0f, 0f));
        a.IsStopped = true;
        f.Rt.Run(30);
        Assert.Equal(-5f, a.Transform.Position.X, 3);
        // Stopping holds the agent in place but keeps the path, which is why no new SetDestination
        // follows the release.
        Assert.True(a.HasPath);
        a.IsStopped = false;
        Assert.True(f.WalkUntilArrived(a, 10f));
        Assert.Equal(5f, a.Transform.Position.X, 1);
    }

    [Fact]
    public void An_agent_on_no_surface_cannot_plan_and_says_so_once()
    {
        var rt = new Runtime();
        Log.Clear();
        var o = rt.CreateObject("Lost");
        var a = o.AddComponent<NavAgent>();
        Assert.False(a.SetDestination(new Vector3(1f, 0f, 1f)));
        Assert.False(a.CalculatePath(new Vector3(1f, 0f, 1f), new NavPath()));
        // Both calls above fail for the same reason, yet only one entry is logged.
        Assert.Single(Log.Entries, e => e.Text.Contains("no navigation surface"));
    }

    [Fact]
    public void Calculate_path_plans_without_moving_and_warp_puts_the_agent_on_the_surface()
    {
        var f = new NavFixture();
        f.Wall(-2f, 3f, 2f, 5f);
        var a = f.Agent(new Vector3(0f, 0f, 0f));
        var path = new NavPath();
        Assert.True(a.CalculatePath(new Vector3(0f, 0f, 8f), path));
        // Start, end and at least one bend round the wall.
        Assert.True(path.CornerCount >= 3);
        // The plan goes into the caller's path, so the agent has none of its own and stays put in
        // the frames below.
        Assert.False(a.HasPath);
        f.Rt.Run(10);
        Assert.Equal(Vector3.Zero, a.Transform.Position);

        // Within the agent radius of the wall: moved clear of it, onto the ground.
        Assert.True(a.Warp(new Vector3(0.1f, 3f, 5.3f)));
        // The point is 0.3 m from the wall face at z = 5. The cell centre at 5.25 is closer still,
        // so it lands on the next one, 5.75; the height of 3 drops to the floor.
        Assert.Equal(new Vector3(0.25f, 0f, 5.75f), a.Transform.Position, new Vec3Near(1e-3f));
    }

    [Fact]
    public void Walking_frames_allocate_nothing()
    {
        var f = new NavFixture();
        f.Wall(-8f, -1f, 8f, 1f);
        var a = f.Agent(new Vector3(0f, 0f, -6f), speed: 2f);
        a.SetDestination(new Vector3(3f, 0f, 6f));
        // These frames let first-use allocations happen before the count is taken.
        f.Rt.Run(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // A goal that shifts by a centimetre each frame forces a new plan every time, so
            // planning and walking are both measured. At 2 m/s the agent is still on its way at
            // the end.
            a.SetDestination(new Vector3(3f + i * 0.01f, 0f, 6f));
            f.Rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
