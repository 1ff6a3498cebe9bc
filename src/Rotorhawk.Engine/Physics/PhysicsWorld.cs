using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rotorhawk.Engine.Physics;

/// <summary>One simulated Jitter body and what it stands for: a rigid body component, or one static collider.</summary>
internal sealed class BodyLink
{
    public readonly JBody J;
    // The body's data in Jitter's buffers, reached without going through the body (the step's passes read it for
    // hundreds of walkers).
    public readonly JHandle<RigidBodyData> Data;
    public readonly RigidBody? Owner;
    // The owner's IsKinematic, kept here so the step's passes need not visit the component.
    public bool Kinematic;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    public int SeenVersion;
    // The root scale at which the colliders were last checked against the frames they were built for.
    public Vector3 CheckedScale = new(float.NaN);
    public bool MassDirty;
    // Colliders on child objects, whose own transforms must be watched; the rest move with the body's transform.
    public int ChildColliders;
    // The pose last written back to the transform: a body that did not move writes nothing.
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;
    public int WrittenVersion = -1;
    /// <summary>A dynamic body's velocity as it went into this step: the speed of an impact, before any contact took it.</summary>
    public Vector3 StepVelocity;
    /// <summary>
    /// The velocity the body went into this step with. A static collider counts as still even while code drives
    /// it; a kinematic body keeps the velocity it came in with (its own or the drive's) through Jitter's step, so
    /// it is read where it is, not copied for every walker each step.
    /// </summary>
    public Vector3 ImpactVelocity => Owner == null ? Vector3.Zero : Kinematic ? Jx.V(Data.Data.Velocity) : StepVelocity;

    // A kinematic body moved by code is driven to its new pose by velocity for one step; these hold the
    // velocity the body had of its own and the pose it must end the step on.
    public bool Driven;
    public JVector OwnVelocity, OwnAngularVelocity;
    public JVector DrivenPosition;
    public JQuaternion DrivenOrientation;
    // Joined since the last step: a parked body wakes only as Jitter's step begins, and must have its first step's
    // gravity and forces as a new body does.
    public bool Joining;
    // Dynamic pairs this body took to the narrow phase in step PairStep (see PairBudget).
    public long PairStep = -1;
    public int Pairs;

    public BodyLink(JBody j, RigidBody? owner, Transform transform)
    {
        J = j;
        Data = j.Handle;
        Owner = owner;
        Transform = transform;
    }
}

/// <summary>The physics of one world: rigid bodies, colliders, queries and contact events.</summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    private readonly Runtime _rt;
    // Made on first use: many worlds (menus, UI tests) never simulate anything, and a Jitter world holds
    // about 1.5 MB of native memory until it is disposed.
    private World? _sim;
    private readonly List<BodyLink> _links = new();
    // The links of live rigid bodies, in the order they joined: what a static trigger can meet.
    private readonly List<BodyLink> _bodies = new();
    private readonly List<Collider> _homeless = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _terrains = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly HashSet<ulong> _triggerShapes = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    // Colliders whose scale or offset changed; rebuilt once the pass over the bodies is done.
    private readonly List<Collider> _rehome = new();
    private bool _structureDirty;
    private int _nextColliderId = 1;
    private readonly Action<Arbiter> _onBegin, _onEnd;

    internal PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        WarmEvents();
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The Jitter world underneath (benchmarks and diagnostics).</summary>
    internal World Jitter => Sim;

    private World Sim => _sim ??= CreateSimulation();

    private World CreateSimulation()
    {
        var w = new World();
        // Repeatable runs: the same inputs give the same simulation.
        w.SolveMode = SolveMode.Deterministic;
        WarmContacts(w);
        JitterReserve.World(w);
        w.NarrowPhaseFilter = new TriggerFilter(this, w.NarrowPhaseFilter);
        // Pairs Jitter would never make a contact of (no dynamic body in them), or over a body's share, never enter the
        // tree's set of potential pairs: see PairBudget.
        var sameBody = w.DynamicTree.Filter;
        w.DynamicTree.Filter = (a, b) => sameBody(a, b) && _pairBudget.Filter(a, b);
        return w;
    }

    /// <summary>
    /// Jitter makes its contact records, islands and the lists of its deterministic solve the first time that many
    /// exist. Touching bodies stepped once in the empty world, then removed, leave them in its pools and lists, so
    /// the touches of play reuse them. Done before the scene's first body and the engine's filters, far below any
    /// level, it changes nothing a scene simulates.
    /// </summary>
    private static void WarmContacts(World w)
    {
        // A pile of 32 bodies in one spot (32 * 31 / 2 contacts) of every kind of shape the engine makes, on a
        // static patch of triangles and beside a kinematic body, so each pair of kinds has met once (the first
        // meeting of two kinds runs code for the first time); and 256 touching pairs apart, an island each.
        const int pile = 32, pairs = 256;
        var bodies = new List<JBody>(pile + 2 * pairs + 2);
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var patch = new List<JTriangle>
        {
            new(new JVector(-5f, -10000.5f, -5f), new JVector(5f, -10000.5f, 5f), new JVector(5f, -10000.5f, -5f)),
            new(new JVector(-5f, -10000.5f, -5f), new JVector(-5f, -10000.5f, 5f), new JVector(5f, -10000.5f, 5f)),
        };
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(patch, true)), MassInertiaUpdateMode.Preserve);
        bodies.Add(ground);
        var hull = new List<JVector>();
        for (int i = 0; i < 8; i++) hull.Add(new JVector((i & 1) - 0.5f, (i >> 1 & 1) - 0.5f, (i >> 2 & 1) - 0.5f));
        for (int i = 0; i < pile; i++)
        {
            var b = w.CreateRigidBody();
            RigidBodyShape shape = (i % 4) switch
            {
                0 => new SphereShape(1f),
                1 => new BoxShape(1f),
                2 => new CapsuleShape(0.5f, 1f),
                _ => new PointCloudShape(hull),
            };
            b.AddShape(i % 8 >= 4 ? new TransformedShape(shape, new JVector(0.1f, 0f, 0f)) : shape);
            b.Position = new JVector(0f, -10000f + i * 0.01f, 0f);
            if (i == pile - 1) b.MotionType = MotionType.Kinematic;
            bodies.Add(b);
        }
        for (int i = 0; i < pairs; i++)
        {
            var at = new JVector(10f + (i % 16) * 10f, -10000f, (i / 16) * 10f);
            bodies.Add(Sphere(w, at));
            bodies.Add(Sphere(w, at + new JVector(1f, 0f, 0f)));
        }
        w.Step(1f / 60f, false);
        // The engine reads where a pair touches through the arbiter look-up, whose first use makes its comparer.
        var first = bodies[0].Shapes[0].ShapeId;
        w.GetArbiter(first, bodies[1].Shapes[0].ShapeId, out _);
        WarmTreeQueries(w);
        foreach (var b in bodies) w.Remove(b);
    }

    private static readonly List<IDynamicTreeProxy> s_warmHits = new(4);

    /// <summary>
    /// Jitter's tree keeps the stack of its box and ray queries per thread, made by the first query on a thread
    /// that finds the tree not empty: a static trigger's first count of its leaves or the first ray cast of play
    /// would make it (a kilobyte). The thread that makes or loads a world makes it here, once.
    /// </summary>
    private static void WarmTreeQueries(World w)
    {
        if (w.DynamicTree.Root == DynamicTree.NullNode) return;
        w.DynamicTree.Query(s_warmHits, new JBoundingBox(new JVector(-1f), new JVector(1f)));
        s_warmHits.Clear();
    }

    private static JBody Sphere(World w, JVector at)
    {
        var b = w.CreateRigidBody();
        b.AddShape(new SphereShape(1f));
        b.Position = at;
        return b;
    }

    /// <summary>The world has no end of life of its own: give Jitter's native memory back when it is collected.</summary>
    ~PhysicsWorld() => _sim?.Dispose();

    /// <summary>Simulated bodies: one per live rigid body and one per static collider.</summary>
    public int BodyCount => _links.Count;

    /// <summary>The first live terrain of the scene, or null when it has none.</summary>
    public TerrainCollider? Terrain
    {
        get
        {
            for (int i = 0; i < _terrains.Count; i++)
                if (_terrains[i].IsLive) return (TerrainCollider)_terrains[i];
            return null;
        }
    }

    // ------------------------------------------------------------------ the step

    void IWorldSystem.PhysicsStep(float dt) => Step(dt);

    /// <summary>Wall time spent in the engine's physics steps so far, in stopwatch ticks, up to the contact handlers (the run's stats).</summary>
    public long StepTicks { get; private set; }
    /// <summary>The part of <see cref="StepTicks"/> spent inside Jitter's own step.</summary>
    public long SolverTicks { get; private set; }

    internal void Step(float dt)
    {
        if (_sim == null && !_structureDirty && _events.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        PreStep(dt);
        Rehome();
        Flush();
        _pairBudget.Step++;
        long solver = System.Diagnostics.Stopwatch.GetTimestamp();
        Sim.Step(dt, false);
        long solved = System.Diagnostics.Stopwatch.GetTimestamp();
        SolverTicks += solved - solver;
        PostStep();
        ComputeTriggers();
        ProcessContacts();
        // The behaviours' contact handlers are game code, not the engine's step.
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Dispatch();
    }

    /// <summary>Shapes and bodies a level may add in play beyond those it loads with.</summary>
    private const int Arrivals = 2048;

    /// <summary>Brings the simulation up to the transforms now, as a step would (queries otherwise see the poses of the last step).</summary>
    public void SyncTransforms()
    {
        Flush();
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Transform.Version != link.SeenVersion) Teleport(link);
        }
        Rehome();
        Flush();
    }

    /// <summary>
    /// After a scene loads: pooled shots, wrecks and spawned soldiers join in play, so the tables of shapes, bodies
    /// and triggers, and Jitter's tree, get room for them now rather than growing (and copying a whole level's
    /// entries) mid-fight. A query can return every shape there is (a trigger over a terrain): its list is that long.
    /// </summary>
    public void ReserveForPlay()
    {
        SyncTransforms();
        WarmTreeQueries(Sim);
        _candidates.EnsureCapacity(Math.Min(_shapeOwner.Count, 1 << 16));
        _shapeOwner.EnsureCapacity(_shapeOwner.Count + Arrivals);
        ReserveQueries(Arrivals);
        JitterReserve.Tree(Sim.DynamicTree, Arrivals);
        _triggerShapes.EnsureCapacity(_triggerShapes.Count + Arrivals / 4);
        _links.EnsureCapacity(_links.Count + Arrivals);
        _bodies.EnsureCapacity(_bodies.Count + Arrivals);
        _homeless.EnsureCapacity(Arrivals);
        _triggers.EnsureCapacity(_triggers.Count + Arrivals / 4);
        _rehome.EnsureCapacity(Arrivals / 4);
        _scratchColliders.EnsureCapacity(64);
        _scratchShapes.EnsureCapacity(64);
    }

    private void Rehome()
    {
        if (_rehome.Count == 0) return;
        foreach (var c in _rehome) if (c._world == this) MakeHomeless(c);
        _rehome.Clear();
    }

    // The passes over every body run each step from a level's first frame, hundreds of walkers each: they are
    // compiled optimized at once rather than spending the level's first second or so in unoptimized code (a few
    // times slower) while tiered compilation catches up. So are the trigger walks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PreStep(float dt)
    {
        var gravity = Gravity;
        int swept = 0;
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var rb = link.Owner;
            var t = link.Transform;
            if (t.Version != link.SeenVersion)
            {
                if (rb == null) DriveStatic(link, t, dt);
                else if (link.Kinematic) Drive(link, t, dt);
                else Teleport(link);
            }
            else if (link.ChildColliders > 0) CheckChildColliders(link);
            // Static and kinematic bodies come into the step with the velocity they keep through it (see ImpactVelocity).
            if (rb == null || link.Kinematic) continue;
            var j = link.J;
            link.StepVelocity = Jx.V(j.Velocity);
            bool pending = link.Joining || rb._pendingDv != Vector3.Zero || rb._pendingDw != Vector3.Zero || rb._pendingAngularImpulse != Vector3.Zero;
            link.Joining = false;
            if (!pending && !j.IsActive) continue;
            ref var data = ref j.Data;
            var v = Jx.V(data.Velocity) + rb._pendingDv;
            var w = Jx.V(data.AngularVelocity) + rb._pendingDw;
            if (rb._pendingAngularImpulse != Vector3.Zero)
            {
                var l = Jx.V(rb._pendingAngularImpulse);
                w += Jx.V(JVector.Transform(l, data.InverseInertiaWorld));
            }
            rb._pendingDv = rb._pendingDw = rb._pendingAngularImpulse = Vector3.Zero;
            if (rb._rotationSetByCode != rb._rotationHeld) HoldRotation(rb, rb._rotationSetByCode);
            rb._rotationSetByCode = false;
            if (rb._rotationHeld) w = Vector3.Zero;
            // Gravity is ours rather than Jitter's: Jitter skips it in a new body's first step.
            if (rb.UseGravity) v += gravity * dt;
            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            if (rb.Constraints != RigidbodyConstraints.None)
            {
                v = rb.FreezeLinear(v);
                w = rb.FreezeAngular(w);
            }
            data.Velocity = Jx.V(v);
            data.AngularVelocity = Jx.V(w);
            link.StepVelocity = v;
            // A body fast enough to cover a good part of its own size in one step sweeps its path against what
            // it could hit, so it stops at the ground or a wall instead of sinking a step's travel into it first.
            // Slower bodies skip the sweep, and so do bodies in a heap (they move with their neighbours): the sweep
            // costs Jitter a search per neighbour each step.
            bool fast = v.LengthSquared() * dt * dt > SweepDistance * SweepDistance && j.Contacts.Count <= MaxSweptContacts
                && swept < MaxSweptBodies;
            if (fast) swept++;
            if (j.EnableCcd != fast) j.EnableCcd = fast;
        }
    }

    /// <summary>Metres a body must cover in one step before its path is swept (a few centimetres: deeper than that a contact is seen too late).</summary>
    internal const float SweepDistance = 0.03f;

    /// <summary>Contacts beyond which a body counts as in a heap and is not swept.</summary>
    internal const int MaxSweptContacts = 4;

    /// <summary>Most bodies swept in one step (in the order they joined): a burst of debris costs a bounded amount.</summary>
    internal const int MaxSweptBodies = 32;

    /// <summary>Keeps the solver from turning a body whose rotation code sets, or gives the turning back.</summary>
    private static void HoldRotation(RigidBody rb, bool hold)
    {
        rb._rotationHeld = hold;
        rb._link!.J.AllowedMotion = AllowedMotion(rb.Constraints, hold);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PostStep()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Driven)
            {
                ref var driven = ref link.Data.Data;
                if (!driven.IsActive)
                {
                    EndDriveAsleep(link);
                    continue;
                }
                // The transform already holds the pose code gave it: end exactly there, keep the body's own velocity.
                link.Driven = false;
                driven.Position = link.DrivenPosition;
                driven.Orientation = link.DrivenOrientation;
                driven.Velocity = link.OwnVelocity;
                driven.AngularVelocity = link.OwnAngularVelocity;
                continue;
            }
            // A static collider's pose is its transform's; the others write theirs back where Jitter moved them.
            if (link.Owner == null) continue;
            ref var data = ref link.Data.Data;
            if (!data.IsActive) continue;
            // A kinematic body at rest did not move: writing its pose back would only disturb the transform.
            if (link.Kinematic && Unsafe.As<JVector, Vector3>(ref data.Velocity) == Vector3.Zero
                && Unsafe.As<JVector, Vector3>(ref data.AngularVelocity) == Vector3.Zero) continue;
            var t = link.Transform;
            // Nor did an awake body the solver left where it was written last, its transform untouched since.
            if (link.WrittenVersion == t.Version && data.Position == link.WrittenPosition && SameOrientation(data.Orientation, link.WrittenOrientation)) continue;
            var p = Jx.V(data.Position);
            var q = Jx.Q(data.Orientation);
            var rb = link.Owner;
            if ((rb.Constraints & RigidbodyConstraints.FreezePosition) != 0)
            {
                // Frozen axes keep the coordinate the transform had, whatever the solver did.
                var old = t.Position;
                if ((rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0) p.X = old.X;
                if ((rb.Constraints & RigidbodyConstraints.FreezePositionY) != 0) p.Y = old.Y;
                if ((rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0) p.Z = old.Z;
                data.Position = Jx.V(p);
            }
            t.Rotation = q;
            t.Position = p;
            link.WrittenPosition = data.Position;
            link.WrittenOrientation = data.Orientation;
            MarkSeen(link);
            link.WrittenVersion = t.Version;
        }
    }

    /// <summary>A driven body the step left asleep did not move: it is put where its transform is.</summary>
    private static void EndDriveAsleep(BodyLink link)
    {
        link.Driven = false;
        var j = link.J;
        j.Velocity = link.OwnVelocity;
        j.AngularVelocity = link.OwnAngularVelocity;
        j.Position = link.DrivenPosition;
        j.Orientation = link.DrivenOrientation;
    }

    private static bool SameOrientation(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static void MarkSeen(BodyLink link)
    {
        link.SeenVersion = link.Transform.Version;
        var cs = link.Colliders;
        for (int k = 0; k < cs.Count; k++) cs[k]._seenVersion = cs[k].Transform.Version;
    }

    /// <summary>Moves a body to where its transform was put by code, rebuilding shapes whose scale or offset changed.</summary>
    private void Teleport(BodyLink link)
    {
        var t = link.Transform;
        link.J.Position = Jx.V(t.Position);
        link.J.Orientation = Jx.Q(t.Rotation);
        var cs = link.Colliders;
        for (int k = cs.Count - 1; k >= 0; k--)
        {
            var c = cs[k];
            if (!SameFrame(FrameOf(c, link), c._builtFrame)) _rehome.Add(c);
        }
        MarkSeen(link);
    }

    /// <summary>Largest move per step a kinematic body is driven through by velocity; farther is a jump, a teleport.</summary>
    private const float MaxDriveDistance = 5f;

    /// <summary>
    /// A kinematic body whose transform code moved: Jitter's position and orientation setters update the broad
    /// phase body by body (a few microseconds each, hundreds of walkers a step), so the body is given the velocity
    /// that takes it there in this step instead, which also lets it push what it walks into. A pose that did not
    /// change costs nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drive(BodyLink link, Transform t, float dt)
    {
        // A walker is a root transform, whose world pose is its local one: no world matrix is built for it here.
        bool root = t.Parent == null;
        Vector3 target;
        Quaternion orientation;
        if (root)
        {
            target = t.LocalPosition;
            orientation = t.LocalRotation;
        }
        else
        {
            target = t.Position;
            orientation = t.Rotation;
        }
        // Jitter's vectors and quaternions have the layout of System.Numerics' own: read in place, they are worked
        // on in vector registers rather than copied field by field.
        ref var data = ref link.Data.Data;
        ref var position = ref Unsafe.As<JVector, Vector3>(ref data.Position);
        var move = target - position;
        if (!(dt > 0f) || move.LengthSquared() > MaxDriveDistance * MaxDriveDistance)
        {
            Teleport(link);
            return;
        }
        // Colliders on the body's own root transform change shape only with its scale.
        if (link.ChildColliders > 0 || !root || t.LocalScale != link.CheckedScale)
        {
            CheckChildColliders(link);
            link.CheckedScale = root ? t.LocalScale : new Vector3(float.NaN);
        }
        link.SeenVersion = t.Version;
        var q = Unsafe.As<JQuaternion, Quaternion>(ref data.Orientation);
        bool turned = q != orientation;
        if (move == Vector3.Zero && !turned) return;
        // A walker that stood still long enough was put to sleep: waking it makes this step move it, where a
        // teleport would cost a broad-phase update.
        if (!data.IsActive) link.J.SetActivationState(true);
        ref var velocity = ref Unsafe.As<JVector, Vector3>(ref data.Velocity);
        ref var angular = ref Unsafe.As<JVector, Vector3>(ref data.AngularVelocity);
        link.Driven = true;
        link.OwnVelocity = data.Velocity;
        link.OwnAngularVelocity = data.AngularVelocity;
        // The same bits in Jitter's types: no copy through temporaries.
        link.DrivenPosition = Unsafe.BitCast<Vector3, JVector>(target);
        link.DrivenOrientation = Unsafe.BitCast<Quaternion, JQuaternion>(orientation);
        velocity = move * (1f / dt);
        angular = turned ? AngularVelocity(q, orientation, dt) : Vector3.Zero;
    }

    /// <summary>
    /// A static collider that code moves (a sentry's box or a lift without a rigid body) is simulated as a kinematic
    /// body from its first move on, and driven like one: a teleport each step would cost a broad-phase update each.
    /// It still counts as static everywhere else (no trigger events with other static colliders).
    /// </summary>
    private void DriveStatic(BodyLink link, Transform t, float dt)
    {
        if (link.J.MotionType == MotionType.Static) link.J.MotionType = MotionType.Kinematic;
        Drive(link, t, dt);
    }

    // sin(angle / 2) squared for a turn of 30 degrees.
    private const float SmallTurnSinSq = 0.067f;

    /// <summary>The angular velocity (world frame) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinSq = axis.LengthSquared();
        if (sinSq < 1e-18f) return Vector3.Zero;
        // A walker turns a few degrees a step: there angle / sin(angle / 2) = 2 asin(s) / s for s = sin(angle / 2),
        // whose series in s squared is good to a part in a hundred million up to 30 degrees without an arc tangent.
        // Larger turns take the exact form.
        if (sinSq < SmallTurnSinSq)
        {
            float x = sinSq;
            float series = 1f + x * (1f / 6f + x * (3f / 40f + x * (5f / 112f + x * (35f / 1152f + x * (63f / 2816f)))));
            return axis * (2f * series / dt);
        }
        float sin = MathF.Sqrt(sinSq);
        float angle = 2f * MathF.Atan2(sin, d.W);
        return axis * (angle / (sin * dt));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckChildColliders(BodyLink link)
    {
        var cs = link.Colliders;
        for (int k = cs.Count - 1; k >= 0; k--)
        {
            var c = cs[k];
            if (c._seenVersion == c.Transform.Version) continue;
            c._seenVersion = c.Transform.Version;
            if (!SameFrame(FrameOf(c, link), c._builtFrame)) _rehome.Add(c);
        }
    }

    /// <summary>A rigid body's position or rotation was set: move the simulated body at once.</summary>
    internal void Teleported(RigidBody rb)
    {
        var link = rb._link;
        if (link == null) return;
        var t = link.Transform;
        link.J.Position = Jx.V(t.Position);
        link.J.Orientation = Jx.Q(t.Rotation);
        MarkSeen(link);
    }

    // ------------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        if (rb._link != null) return;
        rb._world = this;
        // A body that was switched off keeps its Jitter body parked: pooled objects come back without garbage.
        var link = rb._parked is { J.IsValid: true } parked ? parked : NewBodyLink(rb);
        rb._parked = null;
        link.MassDirty = true;
        var jb = link.J;
        jb.Position = Jx.V(rb.Transform.Position);
        jb.Orientation = Jx.Q(rb.Transform.Rotation);
        rb._rotationSetByCode = rb._rotationHeld = false;
        jb.AllowedMotion = AllowedMotion(rb.Constraints);
        rb._link = link;
        ApplyMotionType(rb);
        var (v, w) = rb.TakeStartVelocity();
        rb.Velocity = v;
        rb.AngularVelocity = w;
        link.SeenVersion = rb.Transform.Version;
        link.Joining = true;
        _links.Add(link);
        _bodies.Add(link);

        // Colliders below that now belong to this body leave their old homes.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
            if (c._world == this && OwnerOf(c) == rb) MakeHomeless(c);
        _scratchColliders.Clear();
        _structureDirty = true;
    }

    private BodyLink NewBodyLink(RigidBody rb)
    {
        var j = Sim.CreateRigidBody();
        JitterReserve.Body(j);
        var link = new BodyLink(j, rb, rb.Transform);
        j.Tag = link;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = false;
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        return link;
    }

    /// <summary>
    /// A parked body is static, unswept and asleep at once. Jitter would put a body made static to sleep at the
    /// second step after, and one that joins again before then (a pooled shot taken back in the frame it was
    /// released, or the next) would be put to sleep all the same, waking flags and all, and hang where it joined.
    /// The step sweeps only live bodies and turns the sweep off as they slow: one parked while fast would stay on
    /// Jitter's list of swept bodies for good, and parked shots would fill it past the room reserved.
    /// </summary>
    private void Park(JBody j)
    {
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
        j.EnableCcd = false;
        Sim.ForceSleepIsland(j.Island);
    }

    /// <summary>
    /// A body switched off before it ever joined (one on a wreck that waits in the scene) gets its Jitter body now,
    /// parked as a switched-off body keeps it, rather than when it comes on in play.
    /// </summary>
    internal void Prepark(RigidBody rb)
    {
        if (rb._link != null || rb._parked is { J.IsValid: true } || rb.IsDestroyed) return;
        var link = NewBodyLink(rb);
        Park(link.J);
        rb._parked = link;
        rb._world = this;
    }

    /// <summary>
    /// A collider switched off before it ever joined (a pool's clone, a wreck's part that waits in the scene) gets
    /// its shapes now, and a parked static body if no rigid body will carry it, so coming on in play reuses them.
    /// </summary>
    internal void Prepark(Collider c)
    {
        if (c._link != null || c.ShapesValid || c.IsDestroyed) return;
        var owner = FutureOwner(c);
        bool moving = owner != null;
        if (!moving && c._parkedLink is not { J.IsValid: true }) c._parkedLink = NewStaticLink(c);
        var frame = FrameOf(c, moving ? owner!.Transform : c.Transform);
        c._shapes.Clear();
        c.BuildShapes(frame, moving, c._shapes);
        c.ShapesValid = true;
        c._shapesOnMovingBody = moving;
        c._builtFrame = frame;
    }

    /// <summary>The rigid body that will carry a switched-off collider once its tree comes on: the nearest one above it.</summary>
    private static RigidBody? FutureOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { IsDestroyed: false, Enabled: true } rb) return rb;
        }
        return null;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb._link;
        if (link == null) return;
        for (int k = link.Colliders.Count - 1; k >= 0; k--) MakeHomeless(link.Colliders[k]);
        Park(link.J);
        _links.Remove(link);
        _bodies.Remove(link);
        rb._link = null;
        rb._parked = link;
        rb._pendingDv = rb._pendingDw = rb._pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>A destroyed rigid body gives its parked Jitter body back.</summary>
    internal void DiscardBody(RigidBody rb)
    {
        RemoveBody(rb);
        var link = rb._parked;
        rb._parked = null;
        rb._world = null;
        if (link == null) return;
        link.J.BeginCollide -= _onBegin;
        link.J.EndCollide -= _onEnd;
        Sim.Remove(link.J);
    }

    internal void AddCollider(Collider c)
    {
        if (c._world != null) return;
        c._world = this;
        c._id = _nextColliderId++;
        if (c is TerrainCollider) _terrains.Add(c);
        MakeHomeless(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        QueueExitsFor(c);
        Detach(c);
        c._homeless = false;
        _homeless.Remove(c);
        if (c is TerrainCollider) _terrains.Remove(c);
        c._world = null;
    }

    /// <summary>A destroyed collider gives its parked static body back.</summary>
    internal void DiscardCollider(Collider c)
    {
        RemoveCollider(c);
        DropParked(c);
        c._shapes.Clear();
    }

    private void DropParked(Collider c)
    {
        if (c._parkedLink == null) return;
        Sim.Remove(c._parkedLink.J);
        c._parkedLink = null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c._world == this && !c._homeless) MakeHomeless(c);
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb._link != null) UpdateMass(rb._link);
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var j = rb._link!.J;
        rb._link.Kinematic = rb.IsKinematic;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // The step leaves kinematic bodies unswept (they move as they are driven): one made kinematic while swept
        // would stay swept.
        if (rb.IsKinematic) j.EnableCcd = false;
        if (j.MotionType != type)
        {
            j.MotionType = type;
            // The tree's pair filter turned down this body's pairs with static and kinematic bodies while it was
            // not dynamic: a body that now is must find the ground it stands on at once, not when it next leaves
            // its box in the tree.
            if (type == MotionType.Dynamic)
                for (int i = 0; i < j.Shapes.Count; i++) Sim.DynamicTree.Update(j.Shapes[i]);
        }
        if (!rb.IsKinematic) UpdateMass(rb._link);
        j.SetActivationState(true);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c, bool rotationHeld = false)
    {
        var m = MotionAxes.All;
        if (rotationHeld) m &= ~(MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ);
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>The live rigid body a collider belongs to: the nearest on its object or above.</summary>
    private static RigidBody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb._link != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private void MakeHomeless(Collider c)
    {
        Detach(c);
        if (c._homeless) return;
        c._homeless = true;
        _homeless.Add(c);
        _structureDirty = true;
    }

    /// <summary>Applies pending registrations: colliders find their bodies, bodies get their mass.</summary>
    private void Flush()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        for (int i = 0; i < _homeless.Count; i++)
        {
            var c = _homeless[i];
            if (!c._homeless || c._world != this) continue;
            c._homeless = false;
            Attach(c);
        }
        _homeless.Clear();
        for (int i = 0; i < _links.Count; i++)
            if (_links[i].MassDirty) UpdateMass(_links[i]);
    }

    private void Attach(Collider c)
    {
        var owner = OwnerOf(c);
        BodyLink link;
        if (owner != null)
        {
            link = owner._link!;
            DropParked(c);
        }
        else
        {
            link = c._parkedLink is { J.IsValid: true } parked ? parked : NewStaticLink(c);
            c._parkedLink = null;
            link.J.Position = Jx.V(c.Transform.Position);
            link.J.Orientation = Jx.Q(c.Transform.Rotation);
            link.SeenVersion = c.Transform.Version;
            _links.Add(link);
        }
        var frame = FrameOf(c, link);
        bool moving = owner != null;
        // Shapes built before are used again while nothing about them changed (pooled objects coming back).
        if (!c.ShapesValid || c._shapesOnMovingBody != moving || !SameFrame(frame, c._builtFrame))
        {
            c._shapes.Clear();
            c.BuildShapes(frame, moving, c._shapes);
            c.ShapesValid = true;
            c._shapesOnMovingBody = moving;
            c._builtFrame = frame;
            if (!Simulable(c._shapes, link))
            {
                Log.Error($"collider on '{c.SceneObject.Path}' is too large (or not finite) to simulate: it is left out");
                c._shapes.Clear();
            }
        }
        var shapes = c._shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            _shapeOwner[s.ShapeId] = c;
            if (c.IsTrigger) _triggerShapes.Add(s.ShapeId);
        }
        if (shapes.Count > 8) link.J.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        else for (int i = 0; i < shapes.Count; i++) link.J.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        c._seenVersion = c.Transform.Version;
        c._link = link;
        link.Colliders.Add(c);
        link.CheckedScale = new Vector3(float.NaN);
        if (!ReferenceEquals(c.Transform, link.Transform)) link.ChildColliders++;
        _colliderChanges++;
        if (c.IsTrigger) _triggers.Add(c);
        if (moving) link.MassDirty = true;
    }

    /// <summary>Metres from the origin beyond which a shape is refused (Jitter's tree cannot hold it): a scale gone wild, not a level.</summary>
    private const float MaxShapeReach = 1e6f;

    /// <summary>False when a shape reaches farther from its body than Jitter can keep in its tree.</summary>
    private static bool Simulable(List<RigidBodyShape> shapes, BodyLink link)
    {
        var at = link.J.Position;
        for (int i = 0; i < shapes.Count; i++)
            for (int axis = 0; axis < 6; axis++)
            {
                var d = axis switch { 0 => JVector.UnitX, 1 => -JVector.UnitX, 2 => JVector.UnitY, 3 => -JVector.UnitY, 4 => JVector.UnitZ, _ => -JVector.UnitZ };
                shapes[i].SupportMap(d, out var p);
                p += at;
                if (!(MathF.Abs(p.X) < MaxShapeReach && MathF.Abs(p.Y) < MaxShapeReach && MathF.Abs(p.Z) < MaxShapeReach)) return false;
            }
        return true;
    }

    private BodyLink NewStaticLink(Collider c)
    {
        var j = Sim.CreateRigidBody();
        // A static body is a wall, a building or the ground: many bodies may touch it at once.
        JitterReserve.Body(j, c is TerrainCollider ? JitterReserve.GroundContacts : 4 * JitterReserve.Contacts);
        j.MotionType = MotionType.Static;
        var link = new BodyLink(j, null, c.Transform);
        j.Tag = link;
        return link;
    }

    private void Detach(Collider c)
    {
        var link = c._link;
        if (link == null) return;
        ForgetContacts(c);
        var shapes = c._shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            _shapeOwner.Remove(shapes[i].ShapeId);
            _triggerShapes.Remove(shapes[i].ShapeId);
        }
        if (link.Colliders.Remove(c) && !ReferenceEquals(c.Transform, link.Transform)) link.ChildColliders--;
        _colliderChanges++;
        _triggers.Remove(c);
        c._link = null;
        if (shapes.Count > 8) link.J.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
        else for (int i = 0; i < shapes.Count; i++) link.J.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        if (link.Owner == null)
        {
            // A static collider has its body to itself: park it, empty, for when the collider comes back.
            _links.Remove(link);
            link.Driven = false;
            link.J.MotionType = MotionType.Static;
            c._parkedLink = link;
        }
        else
        {
            link.MassDirty = true;
            _structureDirty = true;
        }
    }

    private void UpdateMass(BodyLink link)
    {
        link.MassDirty = false;
        var rb = link.Owner;
        if (rb == null || rb.IsKinematic) return;
        float mass = rb.Mass;
        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            Log.Error($"rigid body on '{rb.SceneObject.Path}' has mass {mass}: using 1");
            mass = 1f;
        }
        bool solid = false;
        foreach (var c in link.Colliders)
            if (c._shapes.Count > 0 && c is not TerrainCollider && c is not MeshCollider { Convex: false }) solid = true;
        if (solid) link.J.SetMassInertia(mass);
        else
        {
            // No shape to weigh: spin like a solid ball of half a metre.
            float i = 0.1f * mass;
            var inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
            link.J.SetMassInertia(inertia, mass);
        }
    }

    /// <summary>Maps a collider's own space (with its scale) into its body's frame (position and rotation, no scale).</summary>
    private static Matrix4x4 FrameOf(Collider c, BodyLink link) => FrameOf(c, link.Transform);

    /// <summary>Where a collider sits in the frame of the body transform <paramref name="bt"/> that carries it.</summary>
    private static Matrix4x4 FrameOf(Collider c, Transform bt)
    {
        var ct = c.Transform;
        if (ct == bt) return Matrix4x4.CreateScale(ct.LossyScale);
        var body = Matrix4x4.CreateFromQuaternion(bt.Rotation) * Matrix4x4.CreateTranslation(bt.Position);
        Matrix4x4.Invert(body, out var inv);
        return ct.LocalToWorld * inv;
    }

    private static bool SameFrame(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>Most new pairs with other moving bodies one body takes into contact in a step; see <see cref="PairBudget"/>.</summary>
    public const int MaxPairsPerBody = 16;

    private readonly PairBudget _pairBudget = new();

    /// <summary>Pairs of moving bodies left out of a step's contacts because a body already had its share (diagnostics).</summary>
    public long PairsRefused => _pairBudget.Refused;

    /// <summary>
    /// The pair filter of Jitter's dynamic tree. A pair without a dynamic body is turned down: Jitter's narrow phase
    /// drops it anyway, but in the tree's set of potential pairs every kinematic walker would hold a pair with each
    /// terrain triangle and walker near it (65,000 pairs with 1,000 soldiers, the set reallocated as it grew).
    /// And it bounds the contacts of a step: a body takes at most <see cref="MaxPairsPerBody"/> new pairs with other
    /// moving bodies a step, so a pile of bodies in one spot costs a bounded amount a step (they overlap a little
    /// longer and spread) instead of every pair with every other. Pairs of a dynamic body with static or kinematic
    /// ones (the ground, walls) always pass, so nothing falls through the floor.
    /// </summary>
    private sealed class PairBudget
    {
        public long Step;
        public long Refused;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ja = a.RigidBody;
            var jb = b.RigidBody;
            bool dynamicA = ja.MotionType == MotionType.Dynamic, dynamicB = jb.MotionType == MotionType.Dynamic;
            if (dynamicA != dynamicB) return true;
            if (!dynamicA) return false;
            if (ja.Tag is not BodyLink la || jb.Tag is not BodyLink lb) return true;
            if (la.PairStep != Step) { la.PairStep = Step; la.Pairs = 0; }
            if (lb.PairStep != Step) { lb.PairStep = Step; lb.Pairs = 0; }
            if (la.Pairs >= MaxPairsPerBody || lb.Pairs >= MaxPairsPerBody)
            {
                Refused++;
                return false;
            }
            la.Pairs++;
            lb.Pairs++;
            return true;
        }
    }

    /// <summary>
    /// Trigger shapes take part in no contact; the other pairs keep Jitter's own filter (no bumps on terrain edges).
    /// The terrain is ground, not a thin sheet: a body pressed past a terrain triangle's plane is pushed back up
    /// along the triangle's normal, where Jitter would push it on down (or drop the contact) once more than half
    /// of it is through. So the terrain holds anything as long as one step does not carry it wholly below.
    /// </summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly INarrowPhaseFilter? _inner;

        public TriggerFilter(PhysicsWorld w, INarrowPhaseFilter? inner)
        {
            _w = w;
            _inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var t = _w._triggerShapes;
            if (t.Count != 0 && (t.Contains(shapeA.ShapeId) || t.Contains(shapeB.ShapeId))) return false;
            if (shapeA is TriangleShape ta && IsTerrain(ta)) HoldAbove(ta, shapeB, false, ref pointA, ref pointB, ref normal, ref penetration);
            else if (shapeB is TriangleShape tb && IsTerrain(tb)) HoldAbove(tb, shapeA, true, ref pointA, ref pointB, ref normal, ref penetration);
            return _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        private bool IsTerrain(TriangleShape s) => _w._shapeOwner.TryGetValue(s.ShapeId, out var c) && c is TerrainCollider;

        /// <summary>Turns a contact that would push the body into the ground into one that lifts it out.</summary>
        private static void HoldAbove(TriangleShape tri, RigidBodyShape body, bool bodyIsA,
            ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            var up = JVector.Cross(b - a, c - a);
            float len = up.Length();
            if (len < 1e-9f) return;
            up *= 1f / len;
            if (up.Y < 0f) up = -up;
            // The direction the contact pushes the body: along the normal when the body is B.
            var push = bodyIsA ? -normal : normal;
            if (JVector.Dot(push, up) >= 0f) return;
            // The body's deepest point below the triangle's plane, and how deep it is.
            var rb = body.RigidBody;
            var q = rb.Orientation;
            var down = JVector.ConjugatedTransform(-up, q);
            body.SupportMap(down, out var local);
            var deepest = JVector.Transform(local, q) + rb.Position;
            float depth = JVector.Dot(a - deepest, up);
            if (depth < 0f) return;
            var onPlane = deepest + up * depth;
            if (bodyIsA) { pointA = deepest; pointB = onPlane; normal = -up; }
            else { pointA = onPlane; pointB = deepest; normal = up; }
            penetration = depth;
        }
    }
}
