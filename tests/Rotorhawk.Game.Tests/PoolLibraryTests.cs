/*
 * Checks the named object pools of ObjectPoolManager: how they are filled, which instance an
 * acquire hands out, what happens when none is free, and how objects go back. PoolWorld.Create
 * builds a world with a manager and runs one frame, in which the pools are filled, so flags that
 * matter at start-up are set in its configure callback. A test then acquires and releases by name,
 * and compares the result with the records in the pool library. Destruction and timed releases
 * show after a further frame. The log and the manager's Instance are static, so tests clear the
 * log or build a new world before they rely on them.
 */
using System.Globalization;
using System.Numerics;
using Cobalt;
using Rotorhawk.Engine;

public class PoolLibraryTests
{
    /// <summary>
    /// A place and a turn that differ from the defaults, so an object that was not moved to the
    /// requested pose is noticed.
    /// </summary>
    private static readonly Vector3 At = new(1, 2, 3);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

    /// <summary>
    /// Where a request ends up when no pooled instance can serve it: an extra clone of the pool's
    /// prefab, a clone of a registered resource, null, or an exception.
    /// </summary>
    public enum Outcome { Overdraw, Resource, None, Error }

    /// <summary>
    /// An existing pool that may be exceeded wins over the resources, so allow makes no difference
    /// in the first two rows. Enforcing rules out the extra clone, and then allow decides between
    /// resource and null. For an unknown name allow gives the resource; without it, enforcing
    /// returns null and not enforcing throws.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, Outcome.Overdraw)]
    [InlineData(false, true, true, Outcome.Overdraw)]
    [InlineData(true, false, true, Outcome.None)]
    [InlineData(true, true, true, Outcome.Resource)]
    [InlineData(false, false, false, Outcome.Error)]
    [InlineData(false, true, false, Outcome.Resource)]
    [InlineData(true, false, false, Outcome.None)]
    [InlineData(true, true, false, Outcome.Resource)]
    public void ExhaustedPoolOrMissingNameFollowsTheFlags(bool enforce, bool allow, bool poolExists, Outcome expected)
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 1, PoolWorld.Template("Rock")));
        mgr.EnforcePooling = enforce;
        mgr.AllowInstantiation = allow;
        // The resources have names other than the pools, so the name of the object handed out
        // tells where it came from.
        rt.Resources.Register("Rock", PoolWorld.Template("StoredRock"));
        rt.Resources.Register("Ghost", PoolWorld.Template("StoredGhost"));
        // Takes the single instance, so that the pool is exhausted for the request under test.
        var pooled = mgr.Acquire("Rock", At, Turned);
        Assert.NotNull(pooled);
        string name = poolExists ? "Rock" : "Ghost";

        if (expected == Outcome.Error)
        {
            var e = Assert.Throws<CobaltPoolException>(() => mgr.Acquire(name, At, Turned));
            Assert.Equal("Object could not be acquired or instantiated!", e.Message);
            // The failure is reported twice, in the log and as the exception, with the same text.
            Assert.True(Log.Contains("Object could not be acquired or instantiated!"));
            return;
        }
        var got = mgr.Acquire(name, At, Turned);
        switch (expected)
        {
            case Outcome.None:
                Assert.Null(got);
                // A refusal under enforced pooling is a normal answer, so it must leave the log
                // empty.
                Assert.Empty(Log.Entries);
                break;
            case Outcome.Overdraw:
                Assert.NotSame(pooled, got);
                // The extra clone bears the pool's name, which is what lets a later release look
                // up the pool.
                Assert.Equal("Rock", got!.Name);
                Assert.Null(got.Transform.Parent);
                Assert.Equal(At, got.Transform.Position);
                break;
            case Outcome.Resource:
                Assert.StartsWith("Stored", got!.Name);
                Assert.Equal(At, got.Transform.Position);
                break;
        }
        // Whatever the fallback gave out, the pool still holds its one instance: extra clones are
        // not added to its records.
        Assert.Single(mgr.PoolLibrary!.Find("Rock")!.Instances!);
    }

    [Fact]
    public void EmptyPoolGoesStraightToTheFallbacks()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 0, PoolWorld.Template("Rock")));
        // No resource is registered and the pool holds nothing, so the object can come from
        // nowhere but the pool's prefab.
        var got = mgr.Acquire("Rock", At, Turned);
        Assert.Equal("Rock", got!.Name);
        Assert.Empty(mgr.PoolLibrary!.Find("Rock")!.Instances!);
        Assert.Null(got.Transform.Parent);
    }

    [Fact]
    public void StartUpFillsSortedContainersWithInactiveInstancesNamedAsThePool()
    {
        var previous = CultureInfo.CurrentCulture;
        // The order of the pools depends on the current culture, so it is fixed here. The finally
        // block puts the old one back, because the thread goes on to serve other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var (rt, mgr) = PoolWorld.Create(("beta", 2, PoolWorld.Template("x")), ("Alpha", 1, PoolWorld.Template("y")), ("alpha", 1, PoolWorld.Template("z")), ("Gamma", 3, PoolWorld.Template("w")));
            var names = mgr.PoolLibrary!.Nodes.Select(n => n.Name).ToArray();
            // Culture-aware: case only breaks ties, so "beta" sorts before "Gamma" (ordinal order would not).
            Assert.Equal(new[] { "alpha", "Alpha", "beta", "Gamma" }, names);
            Assert.Same(mgr.SceneObject, mgr.PoolLibrary.Pool);
            var containers = mgr.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
            // The containers under the manager stand in the same sorted order as the records.
            Assert.Equal(names, containers);
            var gamma = mgr.PoolLibrary.Find("Gamma")!;
            Assert.Equal(3, gamma.HierarchyNode!.Transform.ChildCount);
            foreach (var r in gamma.Instances!)
            {
                // The template was called "w"; instances take the name of their pool instead.
                Assert.Equal("Gamma", r.GameObject.Name);
                Assert.False(r.GameObject.ActiveSelf);
                Assert.False(r.Acquired);
                Assert.Same(gamma.HierarchyNode.Transform, r.GameObject.Transform.Parent);
            }
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void PresetPoolsAreMergedAsTheSameRecords()
    {
        var preset = new ObjectPoolPreset();
        var node = new PoolLibraryNode(2, "Preset", PoolWorld.Template("p"));
        preset.Library.Nodes.Add(node);
        // The list starts with a null entry, which must be skipped without stopping the presets
        // after it from being merged.
        var (rt, mgr) = PoolWorld.Create(m => { m.UsePreset = true; m.Presets = new() { null, preset }; });
        // The manager uses the preset's own record and not a copy, so filling the pool also fills
        // the node held here.
        Assert.Same(node, mgr.PoolLibrary!.Find("Preset"));
        Assert.Equal(2, node.Instances!.Count);
    }

    [Fact]
    public void EarliestFreeInstanceComesFirstAndDetachFollowsTheFlag()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 3, PoolWorld.Template("Rock")));
        var node = mgr.PoolLibrary!.Find("Rock")!;
        var a = mgr.Acquire("Rock", At, Turned)!;
        var b = mgr.Acquire("Rock", At, Turned)!;
        Assert.Same(node.Instances![0].GameObject, a);
        Assert.Same(node.Instances[1].GameObject, b);
        // Without detaching the instance stays under its container yet sits at the requested pose.
        Assert.Same(node.HierarchyNode!.Transform, a.Transform.Parent);
        Assert.True(Vector3.Distance(At, a.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(Turned, a.Transform.Rotation) > 0.9999f);

        mgr.Release(a);
        Assert.False(a.ActiveSelf);
        // A released instance is parked at the manager, which PoolWorld puts at (100, 0, 0), far
        // from the pose used here.
        Assert.Equal(mgr.Transform.Position, a.Transform.Position);
        // The flag takes effect at the next acquire, although the pool was filled while it was
        // off.
        mgr.Detatch = true;
        // Instances 0 and 2 are free now while 1 is still in use, and the earliest wins.
        var again = mgr.Acquire("Rock", At, Turned)!;
        Assert.Same(a, again);
        Assert.Null(again.Transform.Parent);
        Assert.True(Vector3.Distance(At, again.Transform.Position) < 1e-4f);
        mgr.Release(again);
        // Release puts a detached instance back under its container.
        Assert.Same(node.HierarchyNode.Transform, again.Transform.Parent);
    }

    [Fact]
    public void BehavioursAuthoredDisabledComeBackEnabledAndReleaseDisablesThem()
    {
        var template = PoolWorld.Template("Rock");
        template.GetComponent<StartCounter>()!.Enabled = false;
        // An inactive child with a disabled behaviour shows that the switch reaches objects that
        // are off themselves.
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        hidden.Transform.SetParent(template.Transform, false);
        hidden.AddComponent<StartCounter>().Enabled = false;
        var (rt, mgr) = PoolWorld.Create(("Rock", 1, template));

        var obj = mgr.Acquire("Rock", At, Turned)!;
        var all = obj.GetComponentsInChildren<Behaviour>(includeInactive: true);
        // One counter each on the root, the child and the hidden object.
        Assert.Equal(3, all.Count);
        Assert.All(all, b => Assert.True(b.Enabled));
        mgr.Release(obj);
        Assert.All(all, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void StartLogicRunsTwiceAtFirstAcquisitionThenOnceOnTheObjectItself()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 1, PoolWorld.Template("Rock")));
        var obj = mgr.Acquire("Rock", At, Turned)!;
        var own = obj.GetComponent<StartCounter>()!;
        var child = obj.Transform.GetChild(0).SceneObject.GetComponent<StartCounter>()!;
        // Acquire runs the start logic of the object itself at once, without waiting for a frame,
        // and leaves its children out.
        Assert.Equal(1, own.Starts);
        Assert.Equal(0, child.Starts);
        rt.Frame(1f / 60f);
        // The engine's own start follows in the first frame and covers the whole tree: the root
        // reaches 2 and the child 1.
        Assert.Equal(2, own.Starts);
        Assert.Equal(1, child.Starts);

        mgr.Release(obj);
        rt.Frame(1f / 60f);
        mgr.Acquire("Rock", At, Turned);
        rt.Run(2);
        // At the second acquire the engine has nothing left to start, so just the direct call adds
        // one and the child stays at 1.
        Assert.Equal(3, own.Starts);
        Assert.Equal(1, child.Starts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInstanceReleasedByItsOwnStartOrEnableLogicStaysFree(bool atEnable)
    {
        var template = PoolWorld.Template("Rock");
        if (atEnable) template.AddComponent<ReleasesAtEnable>();
        else template.AddComponent<ReleasesAtStart>();
        // With pooling enforced, an instance wrongly left marked as taken would make the second
        // acquire return null instead of the same object.
        var (rt, mgr) = PoolWorld.Create(m => m.EnforcePooling = true, ("Rock", 1, template));
        var first = mgr.Acquire("Rock", At, Turned)!;
        // The object went back while Acquire was still running, yet Acquire returns it, already
        // inactive.
        Assert.False(first.ActiveSelf);
        Assert.False(mgr.PoolLibrary!.Find("Rock")!.Instances![0].Acquired);
        Assert.Same(first, mgr.Acquire("Rock", At, Turned));
    }

    [Fact]
    public void TimedReleasesRunInTheLateTickAndAreNeverCancelled()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 2, PoolWorld.Template("Rock")));
        var a = mgr.Acquire("Rock", At, Turned)!;
        mgr.Release(a, 0f);
        // Even a delay of zero waits for the next frame's late tick.
        Assert.True(a.ActiveSelf);
        rt.Frame(1f / 60f);
        Assert.False(a.ActiveSelf);

        // Released by another path and handed out again: the old timer still takes it back.
        var b = mgr.Acquire("Rock", At, Turned)!;
        Assert.Same(a, b);
        mgr.Release(b, 0.5f);
        mgr.Release(b);
        // The direct release frees the object and this acquire takes it again, while the timer set
        // before is still running.
        Assert.Same(a, mgr.Acquire("Rock", At, Turned));
        // 27 frames are 0.45 s, just short of the 0.5 s delay; the five that follow bring it to
        // about 0.53 s.
        rt.Run(27, 1f / 60f);
        Assert.True(a.ActiveSelf);
        rt.Run(5, 1f / 60f);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void ReleaseOfForeignRenamedOrOverdrawnObjects()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 1, PoolWorld.Template("Rock")));
        var stranger = rt.CreateObject("Stranger");
        // No pool bears this name and both flags are off, so the release leaves the object alone.
        // With AllowInstantiation on, the same call destroys it.
        mgr.Release(stranger);
        rt.Frame(1f / 60f);
        Assert.True(stranger.ActiveSelf);
        Assert.False(stranger.IsDestroyed);
        mgr.AllowInstantiation = true;
        mgr.Release(stranger);
        rt.Frame(1f / 60f);
        Assert.True(stranger.IsDestroyed);
        mgr.AllowInstantiation = false;

        var pooled = mgr.Acquire("Rock", At, Turned)!;
        // Release finds the pool by the object's name. A renamed instance is therefore treated as
        // a stranger and stays active, and its record stays taken.
        pooled.Name = "Renamed";
        mgr.Release(pooled);
        Assert.True(pooled.ActiveSelf);

        // The pool's one instance is still marked as taken, so this is an extra clone. Its name
        // leads to a pool that does not hold it: enforced pooling throws, otherwise it is
        // destroyed.
        var overdraw = mgr.Acquire("Rock", At, Turned)!;
        mgr.EnforcePooling = true;
        var e = Assert.Throws<CobaltPoolException>(() => mgr.Release(overdraw));
        Assert.StartsWith("Failed to release object. Object not destroyed as pooling is enforced. A pool overdraw has occured.", e.Message);
        Assert.EndsWith("if \"Enforce Pooling\" was at one point disabled during runtime.", e.Message);
        Assert.True(Log.Contains(e.Message));
        mgr.EnforcePooling = false;
        mgr.Release(overdraw);
        rt.Frame(1f / 60f);
        Assert.True(overdraw.IsDestroyed);
    }

    [Fact]
    public void DisablingTheManagerDestroysPooledInstancesButNotFallbackClones()
    {
        var (rt, mgr) = PoolWorld.Create(m => m.AllowInstantiation = true, ("Rock", 2, PoolWorld.Template("Rock")));
        rt.Resources.Register("Stored", PoolWorld.Template("Stored"));
        var node = mgr.PoolLibrary!.Find("Rock")!;
        var inUse = mgr.Acquire("Rock", At, Turned)!;
        // Noted before the second acquire takes it out of its container, so the test can follow it
        // after the pool is gone.
        var free = node.Instances![1].GameObject;
        var container = node.HierarchyNode!;
        // The second instance is now outside the container. It must still be destroyed, so
        // clearing up cannot rest on the hierarchy alone.
        mgr.Detatch = true;
        mgr.Acquire("Rock", At, Turned);
        // Both instances are in use, so this one is an extra clone; like the one made from a
        // resource, it is in no pool record and outlives the manager.
        var overdraw = mgr.Acquire("Rock", At, Turned)!;
        var stored = mgr.Acquire("Stored", At, Turned)!;

        mgr.Enabled = false;
        rt.Frame(1f / 60f);
        Assert.True(inUse.IsDestroyed);
        Assert.True(free.IsDestroyed);
        Assert.True(container.IsDestroyed);
        Assert.False(overdraw.IsDestroyed);
        Assert.False(stored.IsDestroyed);
    }

    [Fact]
    public void AddAndRemoveAtRunTime()
    {
        var (rt, mgr) = PoolWorld.Create(("Zed", 1, PoolWorld.Template("Zed")));
        mgr.Add(PoolWorld.Template("Ant"), "Ant", 2);
        Assert.Equal(new[] { "Ant", "Zed" }, mgr.PoolLibrary!.Nodes.Select(n => n.Name));
        var node = mgr.PoolLibrary.Find("Ant")!;
        // The new pool is filled within Add, before another frame runs.
        Assert.Equal(2, node.HierarchyNode!.Transform.ChildCount);
        var ant = mgr.Acquire("Ant", At, Turned)!;
        Assert.Same(node.Instances![0].GameObject, ant);

        mgr.Remove("Ant");
        rt.Frame(1f / 60f);
        // Removing a pool destroys its instances even while they are in use, but leaves the empty
        // container standing.
        Assert.True(ant.IsDestroyed);
        Assert.Null(mgr.PoolLibrary.Find("Ant"));
        Assert.False(node.HierarchyNode.IsDestroyed);
    }

    [Fact]
    public void TwoPoolsOfOneNameShareTheFirstInSortedOrder()
    {
        var (rt, mgr) = PoolWorld.Create(("Rock", 1, PoolWorld.Template("Rock")), ("Rock", 1, PoolWorld.Template("Rock")));
        var first = mgr.PoolLibrary!.Nodes[0];
        var second = mgr.PoolLibrary.Nodes[1];
        var obj = mgr.Acquire("Rock", At, Turned)!;
        Assert.Same(first.Instances![0].GameObject, obj);
        // The second pool's instance cannot go back: Release finds the first pool, which does not hold it.
        var secondsInstance = second.Instances![0].GameObject;
        // With pooling enforced the failed return throws; otherwise the instance would simply be
        // destroyed as an extra clone.
        mgr.EnforcePooling = true;
        Assert.Throws<CobaltPoolException>(() => mgr.Release(secondsInstance));
    }

    [Fact]
    public void InstanceIsTheManagerOnTheObjectNamedPool()
    {
        var (rt, mgr) = PoolWorld.Create();
        Assert.Same(mgr, ObjectPoolManager.Instance);

        Log.Clear();
        // Instance now looks in this newer world, where an object named "pool" exists but carries
        // no manager, so the name alone is not enough.
        var empty = new Runtime();
        empty.CreateObject("pool");
        const string message = "No Object Pool object found in scene, but another behaviour still attempted to access it!";
        var e = Assert.Throws<CobaltPoolException>(() => ObjectPoolManager.Instance);
        Assert.Equal(message, e.Message);
        Assert.True(Log.Contains(message));
    }

    [Theory]
    [InlineData(0)] // released and taken back between two frames, as a shot that hits and is fired again
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void ABodyTakenBackSoonAfterItsReleaseFallsAsAFreshOne(int framesBetween)
    {
        var crate = new SceneObject("Crate");
        crate.AddComponent<Rotorhawk.Engine.Physics.RigidBody>();
        crate.AddComponent<Rotorhawk.Engine.Physics.SphereCollider>().Radius = 0.5f;
        var (rt, mgr) = PoolWorld.Create(("Crate", 1, crate));
        // Runs 24 frames, or 0.4 s, and returns the drop from a height of 20. Free fall at 9.81
        // m/s² gives about 0.78 m, inside the range checked below.
        float Fall(SceneObject o)
        {
            for (int i = 0; i < 24; i++) rt.Frame(1f / 60f);
            return 20f - o.Transform.Position.Y;
        }
        var first = mgr.Acquire("Crate", new Vector3(0, 20, 0), Quaternion.Identity)!;
        float fresh = Fall(first);
        Assert.InRange(fresh, 0.5f, 1.5f);
        mgr.Release(first);
        for (int i = 0; i < framesBetween; i++) rt.Frame(1f / 60f);
        var again = mgr.Acquire("Crate", new Vector3(0, 20, 0), Quaternion.Identity)!;
        Assert.Same(first, again);
        // Speed left over from the first fall would make this drop longer, and a body still asleep
        // would not drop at all; either would break the match to three decimals.
        Assert.Equal(fresh, Fall(again), 3);
        Assert.False(again.GetComponent<Rotorhawk.Engine.Physics.RigidBody>()!.IsSleeping);
    }

    [Fact]
    public void MissingLibraryIsReportedAtStart()
    {
        Log.Clear();
        var rt = new Runtime();
        var mgr = rt.CreateObject("pool").AddComponent<ObjectPoolManager>();
        // The private field is emptied by reflection before the first frame, because the pools are
        // set up in that frame.
        typeof(ObjectPoolManager).GetField("m_poolLibrary", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(mgr, null);
        rt.Frame(1f / 60f);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Pool Library is null, something failed to initialize!");
        // Nothing was set up, and the late ticks that follow stay quiet.
        int logged = Log.Entries.Count;
        rt.Run(3);
        Assert.Equal(logged, Log.Entries.Count);
    }
}
