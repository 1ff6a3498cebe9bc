using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The ray filter reads its mask from fields: one delegate made at start, no closure per cast.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayHitTriggers;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly HashSet<int> _seenColliders = new();

    /// <summary>Ray cast against colliders on the layers of <paramref name="layerMask"/>; an empty mask hits nothing.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => Cast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    /// <summary>The one ray cast behind every query; <paramref name="accept"/>, when given, may turn colliders down.</summary>
    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        Func<Collider, bool>? accept, out RaycastHit hit)
    {
        hit = default;
        if (layerMask == 0 || !(maxDistance > 0f) || !Finite(origin) || !Finite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        Flush();
        if (_sim == null) return false;
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        _accept = accept;
        var pre = accept == null ? _rayPre : _acceptingPre ??= AcceptingPre;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = Sim.DynamicTree.RayCast(Jx.V(origin), Jx.V(dir), pre, null, out proxy, out normal, out lambda);
        else
            found = Sim.DynamicTree.RayCast(Jx.V(origin), Jx.V(dir), maxDistance, pre, null, out proxy, out normal, out lambda);
        Collider? c = null;
        if (found && proxy is RigidBodyShape shape && _shapeOwner.TryGetValue(shape.ShapeId, out var owner) && lambda <= maxDistance) c = owner;
        else lambda = maxDistance;
        // Terrains answer for themselves (the tree's filter leaves their triangles out).
        for (int i = 0; i < _terrains.Count; i++)
        {
            var terrain = (TerrainCollider)_terrains[i];
            if (!terrain.IsLive || terrain._link == null || !Takes(terrain, accept)) continue;
            if (terrain.Raycast(origin, dir, lambda, out float d, out var tn) && (c == null || d < lambda))
            {
                c = terrain;
                lambda = d;
                normal = Jx.V(tn);
            }
        }
        _accept = null;
        if (c == null) return false;
        var body = c._link?.Owner;
        hit.Point = origin + dir * lambda;
        var n = Jx.V(normal);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        hit.Distance = lambda;
        hit.Collider = c;
        hit.RigidBody = body;
        hit.Transform = body != null ? body.Transform : c.Transform;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        if (c is TerrainCollider) return false;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        return ((1 << c.SceneObjectOrNull!.Layer) & _rayMask) != 0;
    }

    /// <summary>The filter of one cast, for a collider the tree does not visit.</summary>
    private bool Takes(Collider c, Func<Collider, bool>? accept)
    {
        if (c.IsTrigger && !_rayHitTriggers) return false;
        if (((1 << c.SceneObjectOrNull!.Layer) & _rayMask) == 0) return false;
        return accept == null || accept(c);
    }

    /// <summary>
    /// Colliders overlapping a sphere, triggers included, each once; <paramref name="results"/> is cleared first.
    /// Returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
    {
        results.Clear();
        SphereQuery(center, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>True when any collider (triggers included) on the mask's layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers)
        => SphereQuery(center, radius, layerMask, null) > 0;

    private int[] _queryStack = new int[64];

    /// <summary>A corner of a box as the tree walk compares it (the fourth lane is not looked at).</summary>
    private static Vector128<float> Corner(in JVector v) => Vector128.Create(v.X, v.Y, v.Z, 0f);

    /// <summary>
    /// The next leaf of the broad-phase tree whose box meets [<paramref name="lo"/>, <paramref name="hi"/>], or -1
    /// when the walk is done: the walk's nodes wait on <see cref="_queryStack"/>, the first of them pushed by the
    /// caller, and <paramref name="sp"/> is its height. The corners are those of <see cref="Corner"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NextLeafIn(ReadOnlySpan<DynamicTree.Node> nodes, ref int sp, Vector128<float> lo, Vector128<float> hi)
    {
        while (sp > 0)
        {
            int i = _queryStack[--sp];
            ref readonly var node = ref nodes[i];
            ref readonly var b = ref node.ExpandedBox;
            // The three axes in one comparison of vectors rather than a chain of six branches, each a likely
            // misprediction: the trigger zones' walks take a fifth less time so.
            var apart = Vector128.LessThan(b.VectorMax, lo) | Vector128.GreaterThan(b.VectorMin, hi);
            if ((apart.ExtractMostSignificantBits() & 0b111) != 0) continue;
            if (node.IsLeaf) return i;
            if (sp + 2 > _queryStack.Length) Array.Resize(ref _queryStack, _queryStack.Length * 2);
            _queryStack[sp++] = node.Left;
            _queryStack[sp++] = node.Right;
        }
        return -1;
    }

    /// <summary>
    /// Walks the broad-phase tree itself rather than collecting every proxy in the sphere's box: a leaf whose body
    /// has no collider on the mask's layers (every terrain triangle, for a query that does not ask for the ground)
    /// is turned down from its body's tag before any look-up or narrow-phase test.
    /// </summary>
    private int SphereQuery(Vector3 center, float radius, int layerMask, List<Collider>? results)
    {
        if (layerMask == 0 || !Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Flush();
        if (_sim == null) return 0;
        var tree = Sim.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        var sphere = new SphereSupport { Radius = MathF.Max(radius, 1e-5f) };
        var c0 = Jx.V(center);
        var lo = c0 - new JVector(radius);
        var hi = c0 + new JVector(radius);
        _seenColliders.Clear();
        var identity = JQuaternion.Identity;
        int count = 0;
        // A mask that only a few colliders are on (the player's layer, asked by every soldier of a crowd) is
        // answered from those colliders; a tree walk would visit every soldier and ground triangle around.
        if (FewOnLayers(layerMask))
        {
            for (int layer = 0; layer < 32; layer++)
            {
                if ((layerMask & (1 << layer)) == 0) continue;
                var bucket = _byLayer[layer];
                for (int i = 0; i < bucket.Count; i++)
                {
                    var c = bucket[i];
                    var shapes = c._shapes;
                    for (int k = 0; k < shapes.Count; k++)
                    {
                        var s = shapes[k];
                        var b = s.WorldBoundingBox;
                        if (b.Max.X < lo.X || b.Min.X > hi.X || b.Max.Y < lo.Y || b.Min.Y > hi.Y || b.Max.Z < lo.Z || b.Min.Z > hi.Z) continue;
                        var body = s.RigidBody;
                        if (!NarrowPhase.Overlap(sphere, s, identity, body.Orientation, c0, body.Position)) continue;
                        count++;
                        if (results == null) return count;
                        results.Add(c);
                        break;
                    }
                }
            }
            return count;
        }
        var nodes = tree.Nodes;
        int sp = 0;
        _queryStack[sp++] = root;
        var lo4 = Corner(lo);
        var hi4 = Corner(hi);
        for (int leaf; (leaf = NextLeafIn(nodes, ref sp, lo4, hi4)) >= 0;)
        {
            ref readonly var node = ref nodes[leaf];
            if (node.Proxy is not RigidBodyShape s || s.RigidBody.Tag is not BodyLink link || (LayersOf(link) & layerMask) == 0) continue;
            if (!_shapeOwner.TryGetValue(s.ShapeId, out var c)) continue;
            if (((1 << c.SceneObjectOrNull!.Layer) & layerMask) == 0 || _seenColliders.Contains(c._id)) continue;
            var body = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, identity, body.Orientation, c0, body.Position)) continue;
            _seenColliders.Add(c._id);
            count++;
            if (results == null) break;
            results.Add(c);
        }
        return count;
    }

    private const int FewColliders = 32;
    private readonly List<Collider>[] _byLayer = CreateLayerLists();
    private int _colliderChanges, _indexedColliderChanges = -1, _indexedLayerChanges = -1;

    /// <summary>The index by layer and the sphere query's set of seen colliders, with room for what joins in play.</summary>
    private void ReserveQueries(int arrivals)
    {
        FewOnLayers(0);
        // A layer nothing is on yet may fill in play (soldiers that spawn on their own layer).
        for (int i = 0; i < _byLayer.Length; i++)
            _byLayer[i].EnsureCapacity(_byLayer[i].Count > 0 ? _byLayer[i].Count + arrivals : arrivals / 8);
        _seenColliders.EnsureCapacity(arrivals);
    }

    private static List<Collider>[] CreateLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    /// <summary>Whether at most a few colliders in the world are on the mask's layers; rebuilds the index by layer when colliders or layers changed.</summary>
    private bool FewOnLayers(int layerMask)
    {
        if (_indexedColliderChanges != _colliderChanges || _indexedLayerChanges != SceneObject.LayerChanges)
        {
            _indexedColliderChanges = _colliderChanges;
            _indexedLayerChanges = SceneObject.LayerChanges;
            for (int i = 0; i < _byLayer.Length; i++) _byLayer[i].Clear();
            for (int i = 0; i < _links.Count; i++)
            {
                var cs = _links[i].Colliders;
                for (int k = 0; k < cs.Count; k++)
                    if (cs[k].SceneObjectOrNull is { } o) _byLayer[o.Layer & 31].Add(cs[k]);
            }
        }
        int n = 0;
        for (int layer = 0; layer < 32; layer++)
            if ((layerMask & (1 << layer)) != 0 && (n += _byLayer[layer].Count) > FewColliders) return false;
        return true;
    }

    /// <summary>The layer bits of a body's colliders (read live: a layer may change at any time).</summary>
    private static int LayersOf(BodyLink link)
    {
        var cs = link.Colliders;
        int bits = 0;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].SceneObjectOrNull is { } o) bits |= 1 << o.Layer;
        return bits;
    }

    /// <summary>
    /// The physics side of particle collisions: ray casts a particle's motion from <paramref name="from"/> to
    /// <paramref name="to"/> against <paramref name="mask"/> and, on a hit, queues the particle-collision event
    /// for the hit collider's scene object with <paramref name="emitter"/> as its argument. Events are raised
    /// after the next physics step, once per hit object and emitter in that step.
    /// </summary>
    public bool ParticleStep(Vector3 from, Vector3 to, int mask, SceneObject emitter, out RaycastHit hit)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f || !Raycast(from, d / len, out hit, len, mask)) { hit = default; return false; }
        QueueParticle(hit.Collider.SceneObject, emitter);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private struct SphereSupport : ISupportMappable
    {
        public float Radius;

        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            result = l > 1e-12f ? direction * (Radius / l) : new JVector(Radius, 0f, 0f);
        }

        public readonly void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
