/*
 * Tests the navigation surface on its own: which ground counts as walkable, what Plan returns, and
 * how a path bends round obstacles. Tests build the scene through the fixture, then either call
 * Plan, which fills a path object the caller supplies and can reuse, or call Bake and query the
 * surface directly. Cells are 0.5 m wide with centres at .25 and .75, and many expected
 * coordinates follow from that grid and the agent radius. The comparer at the end lets vectors
 * match within a tolerance.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

[Collection(Measured.Alone)]
public class NavPlanningTests
{
    /// <summary>
    /// Looks at 201 evenly spaced points from above, ignoring height. The comparisons are strict,
    /// so a leg running exactly along the box's edge does not count as a hit.
    /// </summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, float x0, float z0, float x1, float z1)
    {
        for (int s = 0; s <= 200; s++)
        {
            var p = Vector3.Lerp(a, b, s / 200f);
            if (p.X > x0 && p.X < x1 && p.Z > z0 && p.Z < z1) return true;
        }
        return false;
    }

    /// <summary>
    /// The length limit comes from the grid: two slanted legs from (0, 6) to (8.75, 1.25) of about
    /// 9.96 m each, 2.5 m past the wall's end, and 1 m of slack, about 23.4 m in all.
    /// </summary>
    [Fact]
    public void A_path_goes_around_a_wall_and_keeps_the_agent_radius_from_it()
    {
        var f = new NavFixture();
        f.Wall(-8f, -1f, 8f, 1f);
        var path = new NavPath();
        var status = f.Surface.Plan(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(path.CornerCount >= 3, $"{path.CornerCount} corners");
        // The end point is kept as asked, not moved to a cell centre, since (0, 6) lies between
        // cells.
        Assert.Equal(new Vector3(0f, 0f, 6f), path.LastCorner, new Vec3Near(1e-3f));
        // The wall widened by the agent radius is never crossed.
        for (int i = 0; i + 1 < path.CornerCount; i++)
            Assert.False(SegmentHitsBox(path.Corners[i], path.Corners[i + 1], -8.45f, -1.45f, 8.45f, 1.45f), $"leg {i} cuts the wall");
        // Around the end of the wall and back: longer than straight through, but not by a detour.
        Assert.InRange(path.Length, 12f, 2f * MathF.Sqrt(8.75f * 8.75f + 4.75f * 4.75f) + 2.5f + 1f);
    }

    [Fact]
    public void An_end_closed_off_by_walls_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var f = new NavFixture();
        // A closed pen from 4 to 10 on both axes.
        f.Wall(4f, 4f, 10f, 5f);
        // The four walls overlap at the corners, leaving no gap; the ground from 5 to 9 inside is
        // open but cut off.
        f.Wall(4f, 9f, 10f, 10f);
        f.Wall(4f, 4f, 5f, 10f);
        f.Wall(9f, 4f, 10f, 10f);
        var path = new NavPath();

        // The goal is the middle of the pen and the start lies due west of it, so the nearest
        // reachable point is outside the west wall.
        var status = f.Surface.Plan(new Vector3(-5f, 0f, 7f), new Vector3(7f, 0f, 7f), path);

        Assert.Equal(NavPathStatus.Partial, status);
        var end = path.LastCorner;
        // Just outside the pen's west wall, the nearest point the start can reach.
        Assert.InRange(end.X, 2.5f, 3.6f);
        // Level with the goal's z of 7, give or take a metre.
        Assert.InRange(end.Z, 6f, 8f);
    }

    /// <summary>
    /// Each row puts the far point 40 m past the floor's edge along one axis. The larger and
    /// smaller coordinate are compared below so that the same checks serve both rows.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(60f, 0f)]
    public void A_plan_from_far_off_the_surface_is_invalid_and_one_to_far_off_it_ends_at_the_edge(float x, float z)
    {
        var f = new NavFixture();
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Invalid, f.Surface.Plan(new Vector3(x, 0f, z), Vector3.Zero, path));
        // A failed plan leaves no corners behind for a caller to follow.
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavPathStatus.Partial, f.Surface.Plan(Vector3.Zero, new Vector3(x, 0f, z), path));
        // The agent radius keeps the last walkable cells a little inside the floor's edge at 20.
        Assert.InRange(MathF.Max(path.LastCorner.X, path.LastCorner.Z), 19f, 20f);
        // The other axis stays near 0, so the path heads straight for the edge.
        Assert.InRange(MathF.Min(path.LastCorner.X, path.LastCorner.Z), -0.5f, 0.5f);
    }

    [Fact]
    public void A_point_beside_an_obstacle_or_just_off_the_edge_is_moved_onto_the_nearest_walkable_cell()
    {
        var f = new NavFixture();
        f.Wall(-2f, -2f, 2f, 2f);
        var path = new NavPath();
        // Within the agent radius of the box's west side.
        Assert.Equal(NavPathStatus.Complete, f.Surface.Plan(new Vector3(-10f, 0f, 0f), new Vector3(-2.3f, 0f, 0.1f), path));
        // The cell centre at -2.25 is only 0.25 m from the box, inside the agent radius, so the
        // end moves to the next one, -2.75.
        Assert.Equal(-2.75f, path.LastCorner.X, 3);
        // The box's top is ground too, but not one the start can reach: the path ends beside the box.
        Assert.Equal(NavPathStatus.Partial, f.Surface.Plan(new Vector3(-10f, 0f, 0f), new Vector3(-1.9f, 0f, 0.1f), path));
        Assert.Equal(-2.75f, path.LastCorner.X, 3);
        // The box's top is at 2 m, so a height of 0 shows that the path stays on the floor.
        Assert.Equal(0f, path.LastCorner.Y, 3);
        // A goal 1.5 m past the edge is moved onto the floor and still counts as complete, unlike
        // one 40 m away.
        Assert.Equal(NavPathStatus.Complete, f.Surface.Plan(new Vector3(10f, 0f, 10f), new Vector3(21.5f, 0f, 10f), path));
        Assert.InRange(path.LastCorner.X, 19f, 20f);
    }

    [Fact]
    public void Ground_that_is_too_steep_is_not_walkable_and_low_steps_are_not_obstacles()
    {
        var f = new NavFixture();
        // A ramp at 60 degrees and a kerb 0.2 m high.
        var ramp = f.Rt.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(10f, 0f, 10f);
        ramp.Transform.Rotation = Rotations.Euler(-60f, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        f.Wall(-10f, -10f, -6f, -6f, 0.2f);
        // Baked by hand after the scene is finished, because the checks below read the surface
        // without a Plan call.
        f.Surface.Bake();

        Assert.False(f.Surface.IsWalkable(new Vector3(10f, 0f, 10f)));
        Assert.True(f.Surface.IsWalkable(new Vector3(-8f, 0f, -8f)));
        // The height is the kerb's top, so the kerb itself is the ground here and not the floor
        // below it.
        Assert.Equal(0.2f, f.Surface.SampleHeight(-8f, -8f), 2);
    }

    [Fact]
    public void Rigid_bodies_and_other_agents_are_neither_ground_nor_obstacles()
    {
        var f = new NavFixture();
        var crate = f.Wall(-2f, -2f, 2f, 2f);
        // The body is what sets this box apart from a fixed wall of the same size; being
        // kinematic, it also does not fall or get pushed.
        crate.AddComponent<RigidBody>().IsKinematic = true;
        var walker = f.Agent(new Vector3(6f, 0f, 6f));
        // Gives the walker a collider, so there is something for the bake to leave out.
        walker.SceneObject.AddComponent<CapsuleCollider>();
        f.Surface.Bake();

        Assert.True(f.Surface.IsWalkable(Vector3.Zero));
        // Height 0 at the crate's centre means the floor under it was found and not its top at 2
        // m.
        Assert.Equal(0f, f.Surface.SampleHeight(0f, 0f), 3);
        Assert.True(f.Surface.IsWalkable(new Vector3(6f, 0f, 6f)));
    }

    [Fact]
    public void The_surface_follows_the_terrain_height()
    {
        var f = new NavFixture(terrainFloor: true);
        var terrain = f.Rt.FindByPath("Terrain")!.GetComponent<TerrainCollider>()!;
        // The fixture made the terrain flat, so without this change any surface at height 0 would
        // pass. A frame and a bake follow to take up the new shape.
        terrain.Amplitude = 3f;
        terrain.NoiseScale = 0.05f;
        f.Rt.Frame(1f / 60f);
        f.Surface.Bake();
        // These points lie off the cell centres, so SampleHeight is also checked between them, to
        // one decimal.
        foreach (var (x, z) in new[] { (-13.3f, 4.1f), (7.7f, -9.2f), (0.3f, 0.6f) })
            Assert.Equal(terrain.HeightAt(x, z), f.Surface.SampleHeight(x, z), 1);
    }

    [Fact]
    public void Planning_allocates_nothing_once_warm()
    {
        var f = new NavFixture();
        f.Wall(-8f, -1f, 8f, 1f);
        var path = new NavPath();
        var from = new Vector3(0f, 0f, -6f);
        // The first plan does the one-time work, so the count below covers repeated planning only.
        f.Surface.Plan(from, new Vector3(3f, 0f, 6f), path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Goals run from x = -9 to 8.15, so the shorter way switches from one end of the wall to
        // the other while the same path object is reused.
        for (int i = 0; i < 50; i++) f.Surface.Plan(from, new Vector3(-9f + i * 0.35f, 0f, 6f), path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Makes Assert.Equal accept vectors whose straight-line distance is at most the tolerance, the
/// limit included; it is not a limit per axis. A NaN coordinate matches nothing.
/// </summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and with a tolerance no finer split can
    /// promise that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
