using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine.Tests;

/// <summary>A shell-like behaviour: scene-set values, state of its own, a list it fills while it lives.</summary>
public sealed class Shot : Behaviour
{
    // Each test runs on a thread of its own while the suite runs in parallel: each sees its own events.
    [ThreadStatic] private static List<string>? t_events;
    /// <summary>
    /// Created on first use per thread, because an initializer on a ThreadStatic field runs for one
    /// thread and leaves null on the others.
    /// </summary>
    public static List<string> Events => t_events ??= new();
    public float speed = 3f;
    public List<int> path = new() { 1, 2 };
    /// <summary>
    /// Points at a child inside the template, so a clone must have it redirected to its own child.
    /// </summary>
    public SceneObject? spark;
    private int _hits;
    private readonly HashSet<int> _seen = new();
    public int Hits => _hits;
    public int Seen => _seen.Count;
    protected internal override void OnCreate() => Events.Add("create");
    protected internal override void OnEnable() => Events.Add("enable");
    protected internal override void OnStart() => Events.Add("start");
    protected internal override void OnDisable() => Events.Add("disable");
    protected internal override void OnDestroyed() => Events.Add("destroyed");
    /// <summary>
    /// Dirties four kinds of state that a reset must undo: a private number, a readonly set, a
    /// public field and a list changed in place.
    /// </summary>
    public void Live()
    {
        _hits += 5;
        _seen.Add(_hits);
        speed = 99f;
        path.Add(7);
    }
}

/// <summary>Holds an object of its own that cannot be put back: its template is never recycled.</summary>
public sealed class OwnsState : Behaviour
{
    private readonly System.Text.StringBuilder _text = new();
    public int Length => _text.Length;
}

public class CloneRecyclingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and drops events
    /// left on the thread by an earlier test.
    /// </summary>
    public CloneRecyclingTests() { Shot.Events.Clear(); Log.Clear(); }

    /// <summary>
    /// Builds the template outside any Runtime, so it is not itself in play. The child is parented
    /// before spark is set, which makes the reference internal to the tree.
    /// </summary>
    private static SceneObject Template()
    {
        var t = new SceneObject("Shell") { Layer = 3, Tag = "Shell" };
        t.AddComponent<Shot>();
        var spark = new SceneObject("Spark");
        spark.Transform.SetParent(t.Transform, false);
        spark.Transform.LocalPosition = new Vector3(0, 0, 1);
        t.GetComponent<Shot>()!.spark = spark;
        return t;
    }

    [Fact]
    public void ADestroyedCloneComesBackAsTheNextCloneResetWithFreshEvents()
    {
        var rt = new Runtime();
        var template = Template();
        var first = rt.Clone(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        // Runs OnStart in the first life; the second life must get its own start all the same.
        rt.Frame(0.02f);
        shot.Live();
        first.Name = "renamed";
        first.Layer = 7;
        var spark = first.Transform.GetChild(0);
        spark.SceneObject.SetActive(false);
        spark.LocalPosition = new Vector3(9, 9, 9);
        rt.Destroy(first);
        rt.Frame(0.02f);
        Assert.True(first.IsDestroyed);
        // Drops the first life's events, so the lists below hold what the second life raises.
        Shot.Events.Clear();

        var again = rt.Clone(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        // Create and enable are raised inside Clone, while start waits for the next frame.
        Assert.Equal(new[] { "create", "enable" }, Shot.Events);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "create", "enable", "start" }, Shot.Events);
        var s = again.GetComponent<Shot>()!;
        Assert.Same(shot, s);
        // Live left speed at 99, hits at 5 and one entry in the set; the template's 3, 0 and 0
        // must be back.
        Assert.Equal((3f, 0, 0), (s.speed, s.Hits, s.Seen));
        // The appended 7 must be gone without losing the two values the template holds.
        Assert.Equal(new[] { 1, 2 }, s.path);
        Assert.Same(again.Transform.GetChild(0).SceneObject, s.spark);
        Assert.Equal(("Shell(Clone)", 3, "Shell"), (again.Name, again.Layer, again.Tag));
        Assert.Equal(new Vector3(-2, 0, 0), again.Transform.Position);
        Assert.True(s.spark!.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, 1), s.spark.Transform.LocalPosition);
        // The template carries the same tag but is not in the runtime, so the lookup must return
        // the clone.
        Assert.Same(again, rt.FindWithTag("Shell"));
    }

    [Fact]
    public void ClonesThatChangedTheirTreeOrHoldStateOfTheirOwnAreMadeFresh()
    {
        var rt = new Runtime();
        var template = Template();
        var changed = rt.Clone(template);
        // An added component makes the clone differ from its template, so it can no longer stand
        // in for a fresh one.
        changed.AddComponent<Recorder>();
        rt.Destroy(changed);
        rt.Frame(0.02f);
        Assert.NotSame(changed, rt.Clone(template));

        var owner = new SceneObject("Owner");
        owner.AddComponent<OwnsState>();
        var a = rt.Clone(owner);
        rt.Destroy(a);
        rt.Frame(0.02f);
        Assert.NotSame(a, rt.Clone(owner));
    }

    [Fact]
    public void ACloneIsNotHandedBackInTheFrameItIsDestroyedNorReachedByItsOldTimedDestruction()
    {
        var rt = new Runtime();
        var template = Template();
        var first = rt.Clone(template);
        // Two destructions are set on one life: a timed one due after 1 s and an immediate one.
        // The timed one must die with the life it was set for.
        rt.Destroy(first, 1f);
        rt.DestroyNow(first);
        Assert.NotSame(first, rt.Clone(template));
        rt.Frame(0.02f);
        var again = rt.Clone(template);
        Assert.Same(first, again);
        // 60 frames of 0.02 s make 1.2 s, past the 1 s at which the first life's timer would have
        // fired.
        for (int i = 0; i < 60; i++) rt.Frame(0.02f);
        Assert.False(again.IsDestroyed, "the first life's timed destruction reached the second life");
    }

    [Fact]
    public void CloningAndDestroyingATemplateInPlayAllocatesNothingOnceWarm()
    {
        var rt = new Runtime();
        var template = Template();
        // Keeps two clones alive at once, so reuse must serve more than one object per template.
        // Clearing the event list keeps its capacity, so the test's own logging stops allocating
        // after the warm-up.
        void Cycle()
        {
            var a = rt.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity);
            var b = rt.Clone(template, Vector3.Zero, Quaternion.Identity);
            a.GetComponent<Shot>()!.Live();
            rt.Frame(0.02f);
            rt.Destroy(a);
            rt.Destroy(b);
            rt.Frame(0.02f);
            Shot.Events.Clear();
        }
        // Lets pools, lists and compiled code reach their steady size before counting starts.
        for (int i = 0; i < 5; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Takes damage by a named message, as the vehicles do.</summary>
public sealed class Hull : Behaviour
{
    public float health = 10f;
    public void TakeHit(float damage) => health -= damage;
}

/// <summary>The same as <see cref="Hull"/>, in a scene that never names the message.</summary>
public sealed class Armour : Behaviour
{
    public float health = 10f;
    public void TakeHit(float damage) => health -= damage;
}

/// <summary>Names the message it sends in its data, as a bullet names its damage method.</summary>
public sealed class Striker : Behaviour
{
    public string damageMethod = "TakeHit";
}

public class MessagePreparationTests
{
    [Fact]
    public void AMessageTheSceneNamesIsResolvedWhileItLoads()
    {
        // Resolving a message looks the class's methods up and compiles an invoker: tens of kilobytes at the first
        // hit of play. Prepared while the scene loads, the first send costs what a compiled call's first run does.
        long FirstSend(bool named)
        {
            var rt = new Runtime();
            var target = rt.CreateObject("tank");
            // The two runs use different receiver classes, so whatever is resolved for one class
            // in the first run cannot make the other look prepared.
            if (named) target.AddComponent<Hull>(); else target.AddComponent<Armour>();
            target.AddComponent<Recorder>();
            if (named) rt.CreateObject("gun").AddComponent<Striker>().damageMethod = "TakeHit";
            rt.PrepareClones();
            var other = rt.CreateObject("other");
            // This Striker also holds "TakeHit" by default, but it is added after PrepareClones
            // and so cannot cause the preparation being measured.
            other.AddComponent<Striker>();
            other.SendMessage("Warm", 1f); // the send path itself runs once
            long before = GC.GetAllocatedBytesForCurrentThread();
            target.SendMessage("TakeHit", 4f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Health of 10 less a hit of 4 leaves 6, which proves the message arrived and that the
            // byte count covers a real call.
            Assert.Equal(6f, named ? target.GetComponent<Hull>()!.health : target.GetComponent<Armour>()!.health);
            return bytes;
        }
        long unprepared = FirstSend(named: false), prepared = FirstSend(named: true);
        // Compares the two runs instead of using a fixed limit: the prepared send must cost less
        // than a quarter of the unprepared one.
        Assert.True(prepared * 4 < unprepared, $"prepared {prepared} B, unprepared {unprepared} B");
    }
}

/// <summary>Keeps several clones of what it lists alive at once, as a streamed row of tiles does, and says so.</summary>
public sealed class Streamer : Behaviour, IHoldsClones
{
    public SceneObject?[] parts = Array.Empty<SceneObject?>();
    public int held = 5;
    public int ClonesHeld(SceneObject template) => held;
}

/// <summary>Lists templates to pick from without saying how many of them it keeps.</summary>
public sealed class Picker : Behaviour
{
    public SceneObject?[] parts = Array.Empty<SceneObject?>();
}

[Collection(Measured.Alone)]
public class ClonePreparationTests
{
    [Theory]
    [InlineData(false, 0, 2)] // a template listed once: the least made ready
    [InlineData(true, 5, 5)] // a holder's count decides
    [InlineData(true, 11, 11)] // even beyond what a plain reference ever gets
    [InlineData(true, 1, 2)] // but never fewer than a plain reference
    public void ClonesMadeReadyWhileTheSceneLoadsAreWhatAHolderSaysItKeeps(bool holds, int held, int ready)
    {
        var rt = new Runtime();
        // Parts with a child and no behaviour of their own: nothing in their events allocates.
        SceneObject Part(string name)
        {
            var t = new SceneObject(name);
            new SceneObject("Piece").Transform.SetParent(t.Transform, false);
            return t;
        }
        var part = Part("Tile");
        var other = Part("Other");
        var row = rt.CreateObject("row");
        if (holds)
        {
            var s = row.AddComponent<Streamer>();
            (s.parts, s.held) = (new SceneObject?[] { part, other, part }, held);
        }
        else row.AddComponent<Picker>().parts = new SceneObject?[] { part, other };
        // Room among the top-level objects, and the clone path run once, before anything is measured.
        for (int i = 0; i < 32; i++) rt.DestroyNow(rt.CreateObject("spare"));
        rt.PrepareClones();
        rt.Clone(other);

        var costs = new List<long>();
        for (int i = 0; i <= ready; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Clone(part);
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(costs.Take(ready), c => Assert.Equal(0, c));
        Assert.True(costs[ready] > 0, "the clone after those made ready was not made fresh");
    }
}

/// <summary>One wave of a spawner: the enemy it clones and how many, a record as the game's waves are.</summary>
[Serializable]
public sealed record class CrateWave
{
    public Transform? enemy;
    public int count;
}

/// <summary>Clones the enemies of its waves, one wave at a time, and says how many of each it keeps.</summary>
public sealed class CrateWaves : Behaviour, IHoldsClones
{
    public CrateWave[] waves = Array.Empty<CrateWave>();
    public int ClonesHeld(SceneObject template) => waves.Where(w => w.enemy?.SceneObject == template).Max(w => w.count);
}

/// <summary>Counts the contacts its object makes, without a text per contact.</summary>
public sealed class HitCount : Behaviour
{
    private int _hits;
    public int Hits => _hits;
    protected internal override void OnCollision(Collision c) => _hits++;
}

/// <summary>
/// Clones that carry physics: a falling crate with a rigid body, its box and a sphere on a child, over a trigger zone
/// and the ground.
/// </summary>
[Collection(Measured.Alone)]
public class PhysicsCloneRecyclingTests
{
    public PhysicsCloneRecyclingTests() => Log.Clear();

    private static (Runtime rt, SceneObject crate) World()
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var zone = rt.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 3, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        (trigger.Size, trigger.IsTrigger) = (new Vector3(4, 0.5f, 4), true);

        var crate = new SceneObject("Crate") { Layer = 4 };
        crate.AddComponent<RigidBody>().Mass = 2f;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<ContactLog>();
        var bumper = new SceneObject("Bumper") { Layer = 4 };
        bumper.Transform.SetParent(crate.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        bumper.AddComponent<SphereCollider>().Radius = 0.3f;
        return (rt, crate);
    }

    /// <summary>Drops a clone from 6 m for 3 s: where it is after 0.4 s, where it rests, and its contact events.</summary>
    private static (float early, float rest, string[] events) Drop(Runtime rt, SceneObject clone, int played = 0)
    {
        float early = 0f;
        for (int i = played; i < 150; i++)
        {
            rt.Frame(0.02f);
            if (i == 19) early = clone.Transform.Position.Y;
        }
        return (early, clone.Transform.Position.Y, clone.GetComponent<ContactLog>()!.Events.ToArray());
    }

    [Fact]
    public void ADestroyedCloneWithABodyComesBackAsMadeAndFallsCollidesAndTriggersAsAFreshOne()
    {
        var (rt, crate) = World();
        rt.Frame(0.02f);
        int bodies = rt.Physics.BodyCount;
        var first = rt.Clone(crate, new Vector3(0, 6, 0), Quaternion.Identity);
        var fresh = Drop(rt, first);
        // Each of its two colliders passes through the zone; the box lands.
        Assert.Equal(new[] { "enter:Zone", "enter:Zone", "exit:Zone", "exit:Zone", "hit:Ground" }, fresh.events);
        Assert.InRange(fresh.rest, 0.45f, 0.55f);

        // A life that changes what the next must not inherit: size, mass, motion, sleep.
        var rb = first.GetComponent<RigidBody>()!;
        first.GetComponent<BoxCollider>()!.Size = new Vector3(3, 3, 3);
        rb.Mass = 9f;
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(4, 0, 0);
        rt.Frame(0.02f);
        rt.Destroy(first);
        rt.Frame(0.02f);

        // Gone from the simulation and from every query while it waits.
        Assert.Equal(bodies, rt.Physics.BodyCount);
        var found = new List<Collider>();
        Assert.Equal(0, rt.Physics.OverlapSphere(first.Transform.Position, 2f, found, 1 << 4));
        Assert.True(rt.Physics.Raycast(new Vector3(first.Transform.Position.X, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Ground", hit.Collider!.Name);

        // Handed out again the frame after it went, its parked body falls as a fresh one.
        var again = rt.Clone(crate, new Vector3(0, 6, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Same(rb, again.GetComponent<RigidBody>());
        Assert.Equal((2f, false, Vector3.Zero), (rb.Mass, rb.IsKinematic, rb.Velocity));
        Assert.Equal(Vector3.One, again.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(bodies + 1, rt.Physics.BodyCount);
        rt.Frame(0.02f);
        Assert.False(rb.IsSleeping);
        var reused = Drop(rt, again, 1);
        Assert.Equal(fresh.events, reused.events);
        Assert.Equal(fresh.early, reused.early, 4);
        Assert.Equal(fresh.rest, reused.rest, 2);
        // Its shapes are back in the queries: the box and the child's sphere.
        Assert.Equal(2, rt.Physics.OverlapSphere(again.Transform.Position, 2f, found, 1 << 4));
    }

    [Fact]
    public void ClonesWithBodiesCycledInPlayAllocateNothingOnceWarm()
    {
        var (rt, crate) = World();
        // The log's texts are garbage of their own: a count of contacts instead.
        crate = new SceneObject("Crate");
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<HitCount>();
        rt.Physics.ReserveForPlay();
        int hits = 0;
        void Cycle()
        {
            // Set down just above the ground: a contact in each life.
            var a = rt.Clone(crate, new Vector3(-3, 0.52f, 0), Quaternion.Identity);
            var b = rt.Clone(crate, new Vector3(3, 0.52f, 0), Quaternion.Identity);
            for (int i = 0; i < 5; i++) rt.Frame(0.02f);
            hits += a.GetComponent<HitCount>()!.Hits + b.GetComponent<HitCount>()!.Hits;
            rt.Destroy(a);
            rt.Destroy(b);
            rt.Frame(0.02f);
        }
        for (int i = 0; i < 5; i++) Cycle();
        hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, hits);
    }

    [Fact]
    public void ClonesAWaveRecordNamesAreMadeReadyWithTheirBodiesWhileTheSceneLoads()
    {
        var (rt, crate) = World();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(-10, 1, 0);
        other.AddComponent<RigidBody>();
        other.AddComponent<BoxCollider>();
        rt.CreateObject("waves").AddComponent<CrateWaves>().waves = new[]
        {
            new CrateWave { enemy = crate.Transform, count = 3 },
            new CrateWave { enemy = crate.Transform, count = 5 },
        };
        for (int i = 0; i < 32; i++) rt.DestroyNow(rt.CreateObject("spare"));
        rt.Physics.ReserveForPlay();
        rt.PrepareClones();
        // The clone path and a body's joining run once, on another template; the parked bodies settle.
        rt.Clone(other);
        for (int i = 0; i < 2; i++) rt.Frame(0.02f);

        var costs = new List<long>();
        for (int i = 0; i <= 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Clone(crate, new Vector3(i * 3, 6, 0), Quaternion.Identity);
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(costs.Take(5), c => Assert.Equal(0, c));
        Assert.True(costs[5] > 0, "the clone after those made ready was not made fresh");
        // Made ready, they simulate as fresh ones: each falls onto the ground.
        for (int i = 0; i < 150; i++) rt.Frame(0.02f);
        var crates = rt.FindAllWithTag("Untagged").Where(o => o.Name == "Crate(Clone)").ToList();
        Assert.Equal(6, crates.Count);
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.45f, 0.55f));
    }
}
