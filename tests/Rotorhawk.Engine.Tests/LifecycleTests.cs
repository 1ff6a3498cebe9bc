/*
 * Checks when the engine calls its behaviours, by letting probe components write "label:event"
 * strings into a list and comparing that list with an exact expected sequence. Each test builds a
 * fresh Runtime, creates objects, and steps time by hand with Frame, so the events are raised on
 * the test's own thread and land in its own list. The constructor empties the list and the log
 * first, and tests clear the list again midway to look at one phase alone. Order within the
 * expected arrays is the point of these tests.
 */
using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Engine.Tests;

public sealed class Recorder : Behaviour
{
    // Each test runs on a thread of its own while the suite runs in parallel: each sees its own events.
    [ThreadStatic] private static List<string>? t_events;
    /// <summary>
    /// Created on first use per thread, because an initializer on a thread-static field would run
    /// on one thread only and leave the others with null.
    /// </summary>
    public static List<string> Events => t_events ??= new();
    /// <summary>
    /// Read when an event is recorded, not when the component is made, so events raised inside
    /// AddComponent still carry "r" even if the caller renames it right after.
    /// </summary>
    public string label = "r";
    public bool throwOnTick;
    private void Rec(string e) => Events.Add($"{label}:{e}");
    protected internal override void OnCreate() => Rec("create");
    protected internal override void OnEnable() => Rec("enable");
    protected internal override void OnDisable() => Rec("disable");
    protected internal override void OnStart() => Rec("start");
    /// <summary>
    /// Records before throwing, so the tick shows in the list even when the handler fails.
    /// </summary>
    protected internal override void OnTick() { Rec("tick"); if (throwOnTick) throw new InvalidOperationException("boom"); }
    protected internal override void OnLateTick() => Rec("late");
    protected internal override void OnPhysicsTick() => Rec("physics");
    protected internal override void OnDestroyed() => Rec("destroyed");
}

public sealed class Spawner : Behaviour
{
    public bool spawned;
    public SceneObject? made;
    protected internal override void OnTick()
    {
        // Keeps a second tick from making another object.
        if (spawned) return;
        spawned = true;
        made = World.CreateObject("late");
        // AddComponent raises create and enable before it returns, so those two are recorded as
        // "r" and only later events as "late".
        made.AddComponent<Recorder>().label = "late";
        Destroy(SceneObject);
    }
}

public sealed class ChildCounter : Behaviour
{
    /// <summary>
    /// Starts at -1 so that a creation handler that did not run differs from one that found
    /// nothing.
    /// </summary>
    public int seen = -1;
    protected internal override void OnCreate() => seen = SceneObject.GetComponentsInChildren<Recorder>().Count;
}

public class LifecycleTests
{
    public LifecycleTests() { Recorder.Events.Clear(); Log.Clear(); }

    [Fact]
    public void EventsArriveInOrderAcrossFrames()
    {
        var rt = new Runtime();
        // Step and frame time are equal, so the first frame holds exactly one physics tick.
        rt.Clock.FixedStep = 0.02f;
        var o = rt.CreateObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Events);
        Recorder.Events.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "r:start", "r:physics", "r:tick", "r:late" }, Recorder.Events);
        Recorder.Events.Clear();
        o.SetActive(false);
        rt.Frame(0.02f);
        rt.Destroy(o);
        rt.Frame(0.01f);
        // One disable only: destroying an object that is already inactive does not report it
        // again, and the frame run while inactive adds no tick.
        Assert.Equal(new[] { "r:disable", "r:destroyed" }, Recorder.Events);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ThrowingHandlerIsLoggedAndOthersRun()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a").AddComponent<Recorder>();
        a.label = "a"; a.throwOnTick = true;
        var b = rt.CreateObject("b").AddComponent<Recorder>();
        b.label = "b";
        rt.Frame(0.01f);
        Assert.Contains("b:tick", Recorder.Events);
        // The entry names the phase, the behaviour's type and its object, so all three are part of
        // what is checked.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("frame tick of Recorder on 'a'"));
    }

    private sealed class FailingSystem : IWorldSystem
    {
        public void EndFrame() => throw new InvalidOperationException("device gone");
    }

    /// <summary>
    /// Sums the amounts it receives, so the total shows which calls got through: 0 + 2 = 2 when the
    /// "lots" call adds nothing.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public float hits;
        public void Hit(float amount) => hits += amount;
    }

    [Fact]
    public void AThrowingSystemOrABadEventArgumentIsLoggedAndTheFrameGoesOn()
    {
        var rt = new Runtime();
        rt.AddSystem(new FailingSystem());
        var o = rt.CreateObject("a");
        o.AddComponent<Recorder>();
        var target = o.AddComponent<Target>();
        var door = rt.CreateObject("door");
        var events = new EventList();
        // A call without a component goes to the scene object itself. "maybe" is no bool, and the
        // failure is logged as an event call, while the bad Hit argument below is logged as a
        // message to the component.
        events.calls.Add(new EventCall { target = door, method = "SetActive", arg = "maybe" });
        events.calls.Add(new EventCall { target = o, component = "Target", method = "Hit", arg = "lots" });
        // The int 2 has to be converted to the float parameter of Hit.
        events.calls.Add(new EventCall { target = o, component = "Target", method = "Hit", arg = 2 });
        events.calls.Add(new EventCall { target = door, method = "Destroy" });
        events.Invoke();
        rt.Destroy(o);
        rt.Frame(0.01f);
        Assert.True(o.IsDestroyed);      // destructions after the failing system still ran
        Assert.True(door.IsDestroyed);   // the calls after the bad ones still ran
        Assert.Equal(2f, target.hits);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("frame end of FailingSystem threw"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("event call 'SetActive' on 'door' failed"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("message Hit of Target on 'a' threw"));
    }

    [Fact]
    public void ObjectsMadeMidFrameStartBeforeTheirFirstTickAndDestroyAtFrameEnd()
    {
        var rt = new Runtime();
        var sp = rt.CreateObject("spawner").AddComponent<Spawner>();
        rt.Frame(0.01f);
        // The spawned object got no start in the frame that made it, although its creation and
        // enabling ran at once during the spawner's tick.
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Events);
        Assert.True(sp.SceneObject.IsDestroyed);
        Recorder.Events.Clear();
        rt.Frame(0.01f);
        // FixedStep is left at its default here, so the physics entry depends on that step and on
        // the time built up over both frames.
        Assert.Equal(new[] { "late:start", "late:physics", "late:tick", "late:late" }, Recorder.Events);
    }

    [Fact]
    public void ActivationCascadesAndStartWaitsForEnable()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("p");
        parent.SetActive(false);
        var child = rt.CreateObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Set while the parent is still inactive, so the component is disabled before its creation
        // handler has run.
        r.Enabled = false;
        rt.Frame(0.01f);
        Assert.Empty(Recorder.Events);          // never active: not even created
        parent.SetActive(true);
        rt.Frame(0.01f);
        Assert.Equal(new[] { "r:create" }, Recorder.Events);
        r.Enabled = true;
        rt.Frame(0.01f);
        // The list was not cleared since the create, so it holds the whole history: create came
        // with activation, enable and start only once Enabled was set.
        Assert.Equal(new[] { "r:create", "r:enable", "r:start", "r:tick", "r:late" }, Recorder.Events);
        Recorder.Events.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Both toggles report at once, with no frame between, and neither create nor start is
        // repeated.
        Assert.Equal(new[] { "r:disable", "r:enable" }, Recorder.Events);
    }

    [Fact]
    public void AParentsCreationHandlerSeesItsWholeActiveTree()
    {
        var rt = new Runtime();
        // Built without the runtime, this tree is a template: adding components to it runs no
        // handlers until Clone makes a live copy.
        var tpl = new SceneObject("tpl");
        var counter = tpl.AddComponent<ChildCounter>();
        for (int i = 0; i < 2; i++) new SceneObject("c" + i).Transform.SetParent(tpl.Transform);
        foreach (var c in tpl.Transform.Children) c.SceneObject.AddComponent<Recorder>();
        var clone = rt.Clone(tpl);
        // Two children with one Recorder each give 2, which needs the copied tree to be complete
        // before the root's OnCreate runs.
        Assert.Equal(2, clone.GetComponent<ChildCounter>()!.seen);
    }
}
