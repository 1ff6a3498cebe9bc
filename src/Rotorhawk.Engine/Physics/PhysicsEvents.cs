using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

/// <summary>
/// Trigger, collision and particle-collision events. Jitter reports contacts in the middle of its step and has
/// no triggers, so contacts are only counted there; triggers come from overlaps after the step, and every event
/// is queued and raised once the step is over.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit, Particle }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        public RigidBody? SelfBody;
        public RigidBody? OtherBody;
        public Vector3 Point, Normal, RelativeVelocity;
        public SceneObject? Target, Emitter;
    }

    private readonly record struct TriggerPair(Collider A, Collider B, long Key);

    /// <summary>Two colliders in contact, over one or more Jitter arbiters.</summary>
    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public int Arbiters;
        public bool Reported, Fresh, Waiting;
        public ulong Key1, Key2;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    // Sized for a busy level up front (the contact records are made in WarmEvents): the first touches and trigger
    // entries of play then grow nothing.
    private const int ReadyContacts = 512, ReadyTriggerPairs = 256;
    private readonly List<PendingEvent> _events = new(4 * ReadyContacts);
    private List<TriggerPair> _prevPairs = new(ReadyTriggerPairs), _currPairs = new(ReadyTriggerPairs);
    private HashSet<long> _prevSet = new(ReadyTriggerPairs), _currSet = new(ReadyTriggerPairs);
    private readonly Dictionary<long, ContactPair> _contacts = new(ReadyContacts);
    private readonly Stack<ContactPair> _pairPool = new(ReadyContacts);
    private readonly HashSet<(ulong, ulong)> _activeArbiters = new(2 * ReadyContacts);
    private readonly List<long> _deadKeys = new(ReadyContacts);
    private readonly List<(ulong, ulong)> _deadArbiters = new(ReadyContacts);
    private readonly HashSet<long> _particleSeen = new(ReadyContacts);
    private readonly Collision _collision = new();
    private bool _dispatching;

    private void WarmEvents()
    {
        for (int i = 0; i < ReadyContacts / 4; i++) _pairPool.Push(new ContactPair());
        // The tables' comparers are made at their first look-up: a pair of ids is compared by a comparer made
        // for it then, at the first touch of play.
        _activeArbiters.Add((0, 0));
        _activeArbiters.Remove((0, 0));
        _contacts[0] = _pairPool.Peek();
        _contacts.Remove(0);
        _particleSeen.Add(0);
        _particleSeen.Remove(0);
        _ = _shapeOwner.Remove(0);
        _ = _triggerShapes.Remove(0);
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a._id, b._id), hi = Math.Max(a._id, b._id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ------------------------------------------------------------------ triggers

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeTriggers()
    {
        _currPairs.Clear();
        _currSet.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tl = trigger._link;
            if (tl == null) continue;
            // As with contacts, something has to move: two static colliders never meet. So a static trigger whose
            // bounds hold more of the tree than there are rigid bodies (a zone over a level holds every terrain
            // triangle and wall under it: 2,000 for Level_4's play area) looks through the bodies' colliders instead.
            bool bodies = tl.Owner == null && _bodies.Count < LeavesInBounds(trigger);
            for (int k = 0; k < trigger._shapes.Count; k++)
            {
                var shape = trigger._shapes[k];
                if (bodies)
                {
                    TouchMoving(trigger, shape);
                    continue;
                }
                TouchInTree(trigger, shape, tl);
            }
        }
        _candidates.Clear();
        for (int i = 0; i < _currPairs.Count; i++)
        {
            var p = _currPairs[i];
            var kind = _prevSet.Contains(p.Key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            QueueBoth(kind, p.A, p.B);
        }
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if (_prevSet.Contains(p.Key) && !_currSet.Contains(p.Key)) QueueBoth(EventKind.TriggerExit, p.A, p.B);
        }
        (_prevPairs, _currPairs) = (_currPairs, _prevPairs);
        (_prevSet, _currSet) = (_currSet, _prevSet);
    }

    /// <summary>
    /// The colliders a trigger's shape overlaps, from a walk of the broad-phase tree in the order of Jitter's own box
    /// query. The walk is the engine's (as for sphere queries): a leaf's node box is tested before its shape is
    /// visited, and for a static trigger the ground and walls in its bounds are turned down from their body before
    /// any look-up (two static colliders never meet).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TouchInTree(Collider trigger, RigidBodyShape shape, BodyLink tl)
    {
        var tree = Sim.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var box = shape.WorldBoundingBox;
        var lo = Corner(box.Min);
        var hi = Corner(box.Max);
        // A zone is mostly an unturned box, which fills its bounds: what lies wholly inside them overlaps it
        // without a narrow-phase test.
        bool fills = FillsItsBounds(shape);
        bool isStatic = tl.Owner == null;
        var nodes = tree.Nodes;
        int sp = 0;
        _queryStack[sp++] = root;
        for (int leaf; (leaf = NextLeafIn(nodes, ref sp, lo, hi)) >= 0;)
        {
            ref readonly var node = ref nodes[leaf];
            if (node.Proxy is not RigidBodyShape other || other == shape) continue;
            if (isStatic && other.RigidBody.Tag is BodyLink { Owner: null }) continue;
            var bounds = other.WorldBoundingBox;
            if (JBoundingBox.Disjoint(box, bounds)) continue;
            if (!_shapeOwner.TryGetValue(other.ShapeId, out var c) || c == trigger || c._link == tl) continue;
            if (isStatic && c._link!.Owner == null) continue;
            TryTouch(trigger, shape, c, other, fills && JBoundingBox.Contains(box, bounds));
        }
    }

    /// <summary>Leaves of the tree in a static trigger's bounds, counted again only when colliders came or went.</summary>
    private int LeavesInBounds(Collider trigger)
    {
        if (trigger._leavesCountedAt == _colliderChanges) return trigger._leavesInBounds;
        int n = 0;
        for (int k = 0; k < trigger._shapes.Count; k++)
        {
            _candidates.Clear();
            Sim.DynamicTree.Query(_candidates, trigger._shapes[k].WorldBoundingBox);
            n += _candidates.Count;
        }
        _candidates.Clear();
        trigger._leavesInBounds = n;
        trigger._leavesCountedAt = _colliderChanges;
        return n;
    }

    /// <summary>The colliders of rigid bodies that a static trigger's shape overlaps.</summary>
    private void TouchMoving(Collider trigger, RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        // A zone is mostly an unturned box, which fills its bounds: what lies wholly inside them overlaps it
        // without a narrow-phase test (a body in a large zone would otherwise cost one every step).
        bool fills = FillsItsBounds(shape);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var cs = _bodies[i].Colliders;
            for (int j = 0; j < cs.Count; j++)
            {
                var c = cs[j];
                var shapes = c._shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var other = shapes[k];
                    var bounds = other.WorldBoundingBox;
                    if (JBoundingBox.Disjoint(box, bounds)) continue;
                    if (TryTouch(trigger, shape, c, other, fills && JBoundingBox.Contains(box, bounds))) break;
                }
            }
        }
    }

    private static bool FillsItsBounds(RigidBodyShape s)
    {
        var q = s.RigidBody.Orientation;
        if (q.X != 0f || q.Y != 0f || q.Z != 0f) return false;
        if (s is BoxShape) return true;
        if (s is not TransformedShape { OriginalShape: BoxShape } t) return false;
        var m = t.Transformation;
        return m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;
    }

    /// <summary>
    /// Records the pair when <paramref name="shape"/> of the trigger overlaps <paramref name="other"/> of
    /// <paramref name="c"/> (<paramref name="inside"/>: known to); true when the pair stands.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryTouch(Collider trigger, RigidBodyShape shape, Collider c, RigidBodyShape other, bool inside = false)
    {
        long key = PairKey(trigger, c);
        if (_currSet.Contains(key)) return true;
        var ba = shape.RigidBody;
        var bb = other.RigidBody;
        if (!inside && !Jitter2.Collision.NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) return false;
        _currSet.Add(key);
        _currPairs.Add(new TriggerPair(trigger, c, key));
        return true;
    }

    // ------------------------------------------------------------------ contacts

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_activeArbiters.Add((key.Key1, key.Key2))) return;
        if (!_shapeOwner.TryGetValue(key.Key1, out var a) || !_shapeOwner.TryGetValue(key.Key2, out var b)) return;
        long pk = PairKey(a, b);
        if (!_contacts.TryGetValue(pk, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            pair.A = a;
            pair.B = b;
            pair.Arbiters = 0;
            pair.Reported = false;
            pair.Waiting = false;
            _contacts[pk] = pair;
        }
        if (pair.Arbiters++ == 0)
        {
            pair.Fresh = !pair.Reported;
            pair.Key1 = pair.A == a ? key.Key1 : key.Key2;
            pair.Key2 = pair.A == a ? key.Key2 : key.Key1;
            // The speed of the impact, as the bodies came into the step, before the solver took it away.
            if (!pair.Waiting) pair.RelativeVelocity = pair.A._link!.ImpactVelocity - pair.B._link!.ImpactVelocity;
            pair.Point = (Jx.V(pair.A._link!.J.Position) + Jx.V(pair.B._link!.J.Position)) * 0.5f;
            pair.Normal = Vector3.Zero;
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_activeArbiters.Remove((key.Key1, key.Key2))) return;
        if (!_shapeOwner.TryGetValue(key.Key1, out var a) || !_shapeOwner.TryGetValue(key.Key2, out var b)) return;
        if (_contacts.TryGetValue(PairKey(a, b), out var pair) && pair.Arbiters > 0) pair.Arbiters--;
    }

    /// <summary>Reads where a pair touches from its first arbiter, if that one still exists.</summary>
    private void ReadContact(ContactPair pair)
    {
        if (!Sim.GetArbiter(pair.Key1, pair.Key2, out var arbiter) && !Sim.GetArbiter(pair.Key2, pair.Key1, out arbiter)) return;
        ref var cd = ref arbiter.Handle.Data;
        // The low four bits mark contacts in touch; the next four the slots in use, which a new contact may only be.
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) mask = (cd.UsageMask >> 4) & ContactData.MaskContactAll;
        if (mask == 0) return;
        ref var contact = ref cd.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) contact = ref cd.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) contact = ref cd.Contact2;
            else contact = ref cd.Contact3;
        }
        pair.Point = Jx.V(arbiter.Body1.Position) + Jx.V(contact.RelativePosition1);
        // Jitter's normal points from the first body to the second; ours points from B towards A.
        var n = Jx.V(contact.Normal);
        pair.Normal = arbiter.Body1 == pair.A._link?.J ? -n : n;
    }

    private void ProcessContacts()
    {
        foreach (var kv in _contacts)
        {
            var p = kv.Value;
            if (p.Arbiters > 0)
            {
                if (!p.Reported)
                {
                    // A fast body's swept contact is made before it arrives: the touch begins when it is there.
                    if (!Touching(p)) { p.Fresh = false; continue; }
                    p.Reported = true;
                    ReadContact(p);
                    QueueContact(EventKind.CollisionEnter, p);
                }
                else if (WantsCollisionEvents(p.A) || WantsCollisionEvents(p.B))
                {
                    ReadContact(p);
                    QueueContact(EventKind.CollisionStay, p);
                }
            }
            else if (p.Reported ? StillNear(p, TouchGap) : !p.Fresh && StillNear(p, SweptGap))
            {
                // A pair that has not touched yet waits while near: it keeps the speed it came in with.
                p.Waiting = !p.Reported;
                // Jitter may drop a pair's contacts for a step or two and find them again (a swept contact that
                // stopped a body just short gives way to a touching one): the pair leaves once it is apart.
            }
            else
            {
                // A touch that began and ended within one step still counts as one.
                if (p.Fresh && !p.Reported) QueueContact(EventKind.CollisionEnter, p);
                if (p.Reported || p.Fresh) QueueContact(EventKind.CollisionExit, p);
                _deadKeys.Add(kv.Key);
            }
            p.Fresh = false;
        }
        foreach (var k in _deadKeys)
        {
            _pairPool.Push(_contacts[k]);
            _contacts.Remove(k);
        }
        _deadKeys.Clear();
    }

    /// <summary>
    /// True when one of the pair's arbiters has a contact within <see cref="TouchGap"/>; that arbiter becomes the
    /// one the pair reads. A swept contact of a fast body is made a step or two before the bodies meet.
    /// </summary>
    private bool Touching(ContactPair pair)
    {
        var a = pair.A._link?.J;
        if (a == null) return false;
        foreach (var arbiter in a.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (!_shapeOwner.TryGetValue(key.Key1, out var c1) || !_shapeOwner.TryGetValue(key.Key2, out var c2)) continue;
            bool straight = c1 == pair.A && c2 == pair.B;
            if (!straight && !(c1 == pair.B && c2 == pair.A)) continue;
            if (!Close(arbiter)) continue;
            pair.Key1 = straight ? key.Key1 : key.Key2;
            pair.Key2 = straight ? key.Key2 : key.Key1;
            return true;
        }
        return false;
    }

    /// <summary>True while the shapes of the pair's last contact are within <paramref name="gap"/>.</summary>
    private bool StillNear(ContactPair pair, float gap)
    {
        var sa = ShapeOf(pair.A, pair.Key1);
        var sb = ShapeOf(pair.B, pair.Key2);
        if (sa == null || sb == null || sa.RigidBody == null || sb.RigidBody == null) return false;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (!NarrowPhase.Distance(sa, sb, ja.Orientation, jb.Orientation, ja.Position, jb.Position, out _, out _, out _, out float distance))
            return true;
        return distance < gap;
    }

    /// <summary>Metres within which a pair that has a swept contact but no touch yet is kept.</summary>
    private const float SweptGap = 0.5f;

    private static RigidBodyShape? ShapeOf(Collider c, ulong id)
    {
        var shapes = c._shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i];
        return null;
    }

    /// <summary>Metres apart at which two shapes count as touching.</summary>
    private const float TouchGap = 0.05f;

    private static bool Close(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        return ((mask & ContactData.MaskContact0) != 0 && Close(ref cd.Contact0, p1, p2))
            || ((mask & ContactData.MaskContact1) != 0 && Close(ref cd.Contact1, p1, p2))
            || ((mask & ContactData.MaskContact2) != 0 && Close(ref cd.Contact2, p1, p2))
            || ((mask & ContactData.MaskContact3) != 0 && Close(ref cd.Contact3, p1, p2));
    }

    // The normal points from the point on body 2 towards the point on body 1 when the two overlap.
    private static bool Close(ref ContactData.Contact c, in JVector body1, in JVector body2)
        => JVector.Dot(body1 + c.RelativePosition1 - (body2 + c.RelativePosition2), c.Normal) > -TouchGap;

    /// <summary>A collider leaves: the arbiters of its shapes are gone without an end event, so drop them here.</summary>
    private void ForgetContacts(Collider c)
    {
        if (_activeArbiters.Count == 0) return;
        foreach (var key in _activeArbiters)
        {
            if ((_shapeOwner.TryGetValue(key.Item1, out var a) && a == c) || (_shapeOwner.TryGetValue(key.Item2, out var b) && b == c))
                _deadArbiters.Add(key);
        }
        foreach (var key in _deadArbiters)
        {
            _activeArbiters.Remove(key);
            if (_shapeOwner.TryGetValue(key.Item1, out var a) && _shapeOwner.TryGetValue(key.Item2, out var b) &&
                _contacts.TryGetValue(PairKey(a, b), out var pair) && pair.Arbiters > 0)
                pair.Arbiters--;
        }
        _deadArbiters.Clear();
    }

    /// <summary>A collider leaves the simulation: whatever it touched gets its exit now rather than never.</summary>
    private void QueueExitsFor(Collider c)
    {
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if ((p.A == c || p.B == c) && _prevSet.Remove(p.Key)) QueueBoth(EventKind.TriggerExit, p.A, p.B);
        }
        foreach (var kv in _contacts)
        {
            var p = kv.Value;
            if (p.A != c && p.B != c) continue;
            if (p.Reported) QueueContact(EventKind.CollisionExit, p);
            _deadKeys.Add(kv.Key);
        }
        foreach (var k in _deadKeys)
        {
            _pairPool.Push(_contacts[k]);
            _contacts.Remove(k);
        }
        _deadKeys.Clear();
    }

    private void QueueBoth(EventKind kind, Collider a, Collider b)
    {
        var ba = a._link?.Owner;
        var bb = b._link?.Owner;
        _events.Add(new PendingEvent { Kind = kind, Self = a, Other = b, SelfBody = ba, OtherBody = bb });
        _events.Add(new PendingEvent { Kind = kind, Self = b, Other = a, SelfBody = bb, OtherBody = ba });
    }

    private void QueueContact(EventKind kind, ContactPair p)
    {
        var ba = p.A._link?.Owner;
        var bb = p.B._link?.Owner;
        _events.Add(new PendingEvent
        {
            Kind = kind, Self = p.A, Other = p.B, SelfBody = ba, OtherBody = bb,
            Point = p.Point, Normal = p.Normal, RelativeVelocity = p.RelativeVelocity,
        });
        _events.Add(new PendingEvent
        {
            Kind = kind, Self = p.B, Other = p.A, SelfBody = bb, OtherBody = ba,
            Point = p.Point, Normal = -p.Normal, RelativeVelocity = -p.RelativeVelocity,
        });
    }

    private void QueueParticle(SceneObject target, SceneObject emitter)
        => _events.Add(new PendingEvent { Kind = EventKind.Particle, Target = target, Emitter = emitter });

    private static bool WantsCollisionEvents(Collider c)
    {
        if (HasHandler(c.SceneObjectOrNull, Handlers.Collision)) return true;
        var body = c._link?.Owner;
        return body != null && body.SceneObjectOrNull != c.SceneObjectOrNull && HasHandler(body.SceneObjectOrNull, Handlers.Collision);
    }

    private static bool HasHandler(SceneObject? o, Handlers h)
    {
        if (o == null) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].TypeInfo.Handlers & h) != 0) return true;
        return false;
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>Raises the queued events; handlers may queue more (an exit when they switch something off), raised in the same pass.</summary>
    private void Dispatch()
    {
        if (_dispatching || _events.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Kind == EventKind.Particle)
                {
                    long key = ((long)e.Target!.Id << 32) | (uint)e.Emitter!.Id;
                    if (_particleSeen.Add(key)) Deliver(e.Target, e);
                    continue;
                }
                var own = e.Self.SceneObjectOrNull;
                Deliver(own, e);
                var bodyObj = e.SelfBody?.SceneObjectOrNull;
                if (bodyObj != null && bodyObj != own) Deliver(bodyObj, e);
            }
        }
        finally
        {
            _events.Clear();
            _particleSeen.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(SceneObject? target, in PendingEvent e)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            var h = c.TypeInfo.Handlers;
            long alloc = AllocationSites.Enter();
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter when (h & Handlers.Trigger) != 0: c.OnTriggerEnter(e.Other); break;
                    case EventKind.TriggerStay when (h & Handlers.Trigger) != 0: c.OnTriggerStay(e.Other); break;
                    case EventKind.TriggerExit when (h & Handlers.Trigger) != 0: c.OnTriggerExit(e.Other); break;
                    case EventKind.CollisionEnter when (h & Handlers.Collision) != 0: c.OnCollision(Fill(e)); break;
                    case EventKind.CollisionStay when (h & Handlers.Collision) != 0: c.OnCollisionStay(Fill(e)); break;
                    case EventKind.CollisionExit when (h & Handlers.Collision) != 0: c.OnCollisionExit(Fill(e)); break;
                    case EventKind.Particle when (h & Handlers.ParticleCollision) != 0: c.OnParticleCollision(e.Emitter!); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.ReportHandlerError(c, EventName(e.Kind), ex);
            }
            AllocationSites.Exit(alloc, c, EventName(e.Kind));
        }
    }

    /// <summary>One collision record serves every handler: it is valid while the handler runs.</summary>
    private Collision Fill(in PendingEvent e)
    {
        var c = _collision;
        c.Collider = e.Other;
        c.RigidBody = e.OtherBody;
        c.ContactPoint = e.Point;
        c.Normal = e.Normal;
        c.RelativeVelocity = e.RelativeVelocity;
        return c;
    }

    private static string EventName(EventKind k) => k switch
    {
        EventKind.TriggerEnter => "trigger-enter",
        EventKind.TriggerStay => "trigger-stay",
        EventKind.TriggerExit => "trigger-exit",
        EventKind.CollisionEnter => "collision",
        EventKind.CollisionStay => "collision-stay",
        EventKind.CollisionExit => "collision-exit",
        _ => "particle-collision",
    };
}
