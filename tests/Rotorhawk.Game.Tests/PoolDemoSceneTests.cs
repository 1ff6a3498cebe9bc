using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;

public class PoolDemoSceneTests
{
    static PoolDemoSceneTests() => SceneLoader.RegisterAssembly(typeof(gun1).Assembly);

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
}
