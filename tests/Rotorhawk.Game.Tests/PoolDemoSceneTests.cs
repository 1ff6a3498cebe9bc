/*
 * Runs the shipped PoolDemo scene headless and checks what the pools put into it. Load builds a
 * world from a scene file under the content folder; the tests then step it frame by frame and read
 * the results back through object names, pool containers and the shared log. Load is also the
 * entry point for other test classes that need a shipped scene.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;

public class PoolDemoSceneTests
{
    /// <summary>
    /// Runs once before the first use of this class, so a call to Load from another class is
    /// covered as well.
    /// </summary>
    static PoolDemoSceneTests() => GameSetup.Register();

    /// <summary>
    /// Clears the log first, so a later check for errors sees only entries from this scene. The
    /// fixed seed keeps random choices the same from run to run.
    /// </summary>
    internal static Runtime Load(string scene)
    {
        Log.Clear();
        var content = ContentFolder.Find();
        var loaded = SceneLoader.LoadFile(Path.Combine(content, "scenes", scene + ".json"), content);
        var rt = new Runtime(seed: 1);
        loaded.EnterInto(rt);
        return rt;
    }

    [Fact]
    public void WeaponTemplatesLoad()
    {
        var content = ContentFolder.Find();
        var templates = SceneLoader.LoadTemplates(Path.Combine(content, "templates", "weapons.json"), content);
        Assert.Contains("Bullet", templates.Keys);
        Assert.Contains("Rocket", templates.Keys);
        Assert.NotNull(templates["Bullet"].GetComponent<Bulletfrompool>());
    }

    [Fact]
    public void DemoPanelAcquiresTheAsteroidRow()
    {
        var rt = Load("PoolDemo");
        rt.Frame(1f / 60f);
        Assert.Same(rt.Find("pool"), ObjectPoolManager.Instance.SceneObject);
        rt.Input.SetKey(KeyCode.Q, true);
        rt.Frame(1f / 60f);
        var node = ObjectPoolManager.Instance.PoolLibrary!.Find("Asteroid 01")!;
        Assert.Equal(7, node.HierarchyNode!.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(8, rt.GetSystem<Rotorhawk.Engine.UI.UiSystem>()!.Overlay.Count);
    }

    [Fact]
    public void FiringRangeShowsSparksDustAndRocketBlasts()
    {
        var rt = Load("PoolDemo");
        int sparks = 0, dust = 0, blasts = 0;
        var all = new List<SceneObject>();
        // 300 frames of 1/60 s cover five seconds. The highest count per frame is kept because an
        // effect may be gone again by the last frame.
        for (int i = 0; i < 300; i++)
        {
            rt.Frame(1f / 60f);
            all.Clear();
            rt.AllObjects(all);
            sparks = Math.Max(sparks, all.Count(o => o.Name == "HitSpark(Clone)" && o.ActiveInHierarchy));
            dust = Math.Max(dust, all.Count(o => o.Name == "MissPuff(Clone)" && o.ActiveInHierarchy));
            blasts = Math.Max(blasts, all.Count(o => o.Name == "RocketBlast" && o.ActiveInHierarchy));
        }
        Assert.True(sparks > 0, "no spark on the HitBox panel");
        Assert.True(dust > 0, "no dust on the plain panel");
        Assert.True(blasts > 0, "no rocket blast at the target");
        Assert.True(rt.Find("TargetDrone")!.GetComponent<WeaponHealth>()!.HP < 100000);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
