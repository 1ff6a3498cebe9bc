using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

public class GroundSceneTests
{
    [Fact]
    public void The_ground_units_scene_runs_its_soldiers_crowd_and_jeeps_without_errors()
    {
        var rt = PoolDemoSceneTests.Load("GroundUnits");
        rt.Frame(1f / 60f);
        var surface = rt.FindComponent<NavSurface>()!;
        Assert.True(surface.IsBaked);
        Assert.InRange(surface.WalkableCellCount, 15000, 22500);

        var crowd = rt.FindByPath("Crowd")!.Transform;
        var starts = new Vector3[crowd.ChildCount];
        for (int i = 0; i < starts.Length; i++) starts[i] = crowd.GetChild(i).Position;
        rt.Run(15 * 60, 1f / 60f);

        // Every walker has moved and stands on the ground.
        for (int i = 0; i < starts.Length; i++)
        {
            var p = crowd.GetChild(i).Position;
            Assert.True(Vector3.Distance(p, starts[i]) > 1f, $"{crowd.GetChild(i).Name} stayed at {p}");
            Assert.Equal(surface.SampleHeight(p.X, p.Z), p.Y, 1);
        }
        // Both jeeps of the first wave came out of the pool.
        var jeeps = rt.FindAllWithTag("j");
        Assert.Equal(2, jeeps.Count);
        // The guard has passed its first waypoint triggers, found by the names the renamer gave them.
        Assert.True(rt.Find("Guard")!.GetComponent<WpPatrol>()!.WaypointNumber > 0);

        // The drone flies over to the first soldier: it is seen and chased.
        var soldier = rt.Find("Soldier1")!.GetComponent<EnemyAiTutorial>()!;
        var body = rt.Find("PlayerDrone")!.GetComponent<Rotorhawk.Engine.Physics.RigidBody>()!;
        body.IsKinematic = true;
        body.Transform.Position = soldier.Transform.Position + new Vector3(0f, 3f, 20f);
        rt.Run(30, 1f / 60f);
        Assert.True(soldier.playerInSightRange);
        Assert.True(soldier.myan!.GetBool("run"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
