/*
 * Covers PoolManager, the simpler pool that is keyed by template object and hands out instances in
 * rotation. World builds a manager on its own object, with a probe template and, if asked, one
 * pool. The tests request effects through ReuseObject and read the result from the containers
 * below the manager and from the event list of ReuseProbe. The last two tests drive the manager
 * through small scene behaviours instead of calling it directly.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class PoolManagerTests
{
    /// <summary>
    /// A size of 0 leaves the manager without a pool, for tests in which a behaviour has to create
    /// it.
    /// </summary>
    private static (Runtime rt, PoolManager pm, SceneObject template) World(int size)
    {
        Log.Clear();
        var rt = new Runtime();
        var pm = rt.CreateObject("effects").AddComponent<PoolManager>();
        var template = new SceneObject("Spark");
        template.AddComponent<ReuseProbe>();
        if (size > 0) pm.CreatePool(template, size);
        return (rt, pm, template);
    }

    /// <summary>
    /// Rotation does not look for a free instance: with 3 instances, requests 0 to 3 go to
    /// instances 0, 1, 2 and 0 again, so the fourth takes an effect that is still playing.
    /// </summary>
    [Fact]
    public void ReuseRotatesStrictlyAndRestartsTheInstance()
    {
        var (rt, pm, template) = World(3);
        var container = pm.Transform.GetChild(0);
        Assert.Equal("Spark pool", container.SceneObject.Name);
        var instances = container.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(3, instances.Length);
        Assert.All(instances, o => Assert.False(o.ActiveSelf));
        // Building the pool can already trigger enable and disable events, so the lists are
        // emptied before the requests that matter.
        foreach (var o in instances) o.GetComponent<ReuseProbe>()!.Events.Clear();

        for (int i = 0; i < 4; i++) pm.ReuseObject(template, new Vector3(i, 0, 0), Quaternion.Identity);

        // The fourth request restarts the first instance even though it is still in play.
        var first = instances[0].GetComponent<ReuseProbe>()!;
        // The disable in the middle is the restart: an active instance is switched off and on
        // again, so its enable logic runs anew before the reuse call.
        Assert.Equal(new[] { "enable", "reuse", "disable", "enable", "reuse" }, first.Events);
        Assert.Equal(new Vector3(3, 0, 0), instances[0].Transform.Position);
        // The pose is set before the reuse call, so reuse logic may read its position.
        Assert.Equal(new Vector3(3, 0, 0), first.PositionAtReuse);
        Assert.Equal(new Vector3(1, 0, 0), instances[1].Transform.Position);
        Assert.Same(container, instances[0].Transform.Parent);

        first.TakeOutOfPlay();
        Assert.False(instances[0].ActiveSelf);
    }

    [Fact]
    public void SecondCreatePoolAndUnknownTemplatesChangeNothing()
    {
        var (rt, pm, template) = World(2);
        // The template already has a pool, so this call neither adds a container nor grows the
        // pool to 10.
        pm.CreatePool(template, 10);
        Assert.Equal(1, pm.Transform.ChildCount);
        Assert.Equal(2, pm.Transform.GetChild(0).ChildCount);

        var stranger = new SceneObject("Stranger");
        var before = rt.Roots.Count;
        // A template without a pool is ignored silently: no clone, no new container and no log
        // entry.
        pm.ReuseObject(stranger, Vector3.One, Quaternion.Identity);
        Assert.Equal(before, rt.Roots.Count);
        Assert.Equal(1, pm.Transform.ChildCount);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The key is the template object, not its name, so both containers are called Spark pool and a
    /// request for the twin leaves the first pool untouched.
    /// </summary>
    [Fact]
    public void TemplatesOfOneNameGetTheirOwnPools()
    {
        var (rt, pm, template) = World(1);
        var twin = new SceneObject("Spark");
        pm.CreatePool(twin, 2);
        Assert.Equal(new[] { "Spark pool", "Spark pool" }, pm.Transform.Children.Select(c => c.SceneObject.Name));
        pm.ReuseObject(twin, Vector3.UnitY, Quaternion.Identity);
        Assert.True(pm.Transform.GetChild(1).GetChild(0).SceneObject.ActiveSelf);
        Assert.False(pm.Transform.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(typeof(oneObj), 1)]
    [InlineData(typeof(toObj), 2)]
    [InlineData(typeof(tmanager), 3)]
    [InlineData(typeof(droneg), 4)]
    [InlineData(typeof(tenObj), 10)]
    public void PreparationBehavioursCreateTheirPoolAtStart(Type behaviour, int size)
    {
        var (rt, pm, template) = World(0);
        var prep = rt.CreateObject("prep").AddComponent(behaviour);
        // The template field is called cug on tmanager and tank on the other four; it must be set
        // before the frame that runs the start event.
        behaviour.GetField(behaviour == typeof(tmanager) ? "cug" : "tank")!.SetValue(prep, template);
        rt.Frame(1f / 60f);
        Assert.Equal(size, pm.Transform.GetChild(0).ChildCount);
    }

    [Fact]
    public void PlacerPlaysTheEffectWhereItStands()
    {
        var (rt, pm, template) = World(1);
        var placer = rt.CreateObject("placer");
        placer.Transform.Position = new Vector3(5, 6, 7);
        placer.AddComponent<tmanager1>().cug = template;
        rt.Frame(1f / 60f);
        var effect = pm.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.True(effect.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 7), effect.Transform.Position);
        Assert.Same(pm, PoolManager.instance);
    }
}
