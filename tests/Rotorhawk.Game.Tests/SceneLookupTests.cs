/*
 * Writes a scene in which each seeker stands before the object it looks for, enters it into a new
 * world and checks the references the seekers found. The look-up must therefore happen after the
 * whole file has been built, not while each object is being created. No frame is run, so start or
 * update logic cannot supply the result.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

/// <summary>Look-ups at the creation and enable events find objects listed later in the scene file.</summary>
public class SceneLookupTests : IDisposable
{
    /// <summary>
    /// A new folder name per test instance keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-lookup-" + Guid.NewGuid().ToString("N"));

    static SceneLookupTests() => GameSetup.Register();

    public SceneLookupTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A file still in use must not turn a passed test into a failure, so an IOException during
    /// clean-up is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Seekers_listed_before_their_targets_find_them_when_the_scene_is_switched_on()
    {
        var file = Path.Combine(_dir, "Order.json");
        File.WriteAllText(file, """
        { "objects": [
          { "name": "Soldier", "components": [ { "type": "NavAgent" },
              { "type": "EnemyAiTutorial1", "agent": { "ref": "Soldier" } } ], "id": "Soldier" },
          { "id": "Follower", "name": "Follower", "components": [ { "type": "NavAgent" },
              { "type": "aiFollow", "myAgent": { "ref": "Follower" } } ] },
          { "name": "Walker", "components": [ { "type": "way_point1" } ] },
          { "name": "Route", "children": [ { "name": "P1", "tag": "tpoint" }, { "name": "P2", "tag": "tpoint" } ] },
          { "name": "Spot", "tag": "jspot" },
          { "name": "PlayerDrone" }
        ] }
        """);
        var rt = new Runtime(seed: 1);
        SceneLoader.LoadFile(file, ContentFolder.Find()).EnterInto(rt);

        Assert.Same(rt.Find("PlayerDrone")!.Transform, rt.Find("Soldier")!.GetComponent<EnemyAiTutorial1>()!.player);
        Assert.Same(rt.Find("Spot")!.Transform, rt.Find("Follower")!.GetComponent<aiFollow>()!.Target);
        // The waypoints are children of Route and are found by tag; the order matters as well as
        // the set.
        Assert.Equal(new[] { "P1", "P2" }, rt.Find("Walker")!.GetComponent<way_point1>()!.waypoints.Select(w => w.Name));
    }
}
