using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

/// <summary>A collision shape. Without a rigid body above it the collider is static.</summary>
public abstract class Collider : Component
{
    [SceneField] private bool isTrigger;
    [SceneRange(-100000, 100000)]
    [SceneField] private Vector3 center;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { if (center == value) return; center = value; ShapeChanged(); } }
    /// <summary>The rigid body this collider belongs to: on its object or the nearest above.</summary>
    public RigidBody? AttachedRigidBody => _link != null ? _link.Owner : SceneObjectOrNull?.GetComponentInParent<RigidBody>();

    // Run-time state kept by the physics world. A recycled clone keeps its shapes and its parked static body for the
    // next life; its scene-set values come back as made, and the shapes are built again if they were built for others.
    [KeptByRecycling] internal PhysicsWorld? _world;
    [KeptByRecycling] internal BodyLink? _link;
    [KeptByRecycling] internal readonly List<RigidBodyShape> _shapes = new(1);
    internal int _id;
    internal bool _homeless;
    /// <summary>Pose of the shapes in the body's frame when they were built; a change rebuilds them.</summary>
    [KeptByRecycling] internal Matrix4x4 _builtFrame;
    internal int _seenVersion;
    // A static trigger's count of tree leaves in its bounds, as of the world's collider change _leavesCountedAt.
    internal int _leavesInBounds, _leavesCountedAt = -1;
    [KeptByRecycling] private bool _shapesBuilt;
    [KeptByRecycling] internal bool _shapesOnMovingBody;
    [KeptByRecycling] internal BodyLink? _parkedLink;
    // Changes of the values the shapes are made from: counted in this life (a recycled clone starts again at its
    // count as made), and the count the shapes were built at.
    private int _shapeEdits;
    [KeptByRecycling] private int _builtAtEdit;

    /// <summary>True while the built shapes are those of the collider's values now.</summary>
    internal bool ShapesValid
    {
        get => _shapesBuilt && _builtAtEdit == _shapeEdits;
        set
        {
            _shapesBuilt = value;
            _builtAtEdit = _shapeEdits;
        }
    }

    protected void ShapeChanged()
    {
        _shapeEdits++;
        _shapesBuilt = false;
        _world?.ColliderChanged(this);
    }

    protected internal override void OnEnable() => (SceneObjectOrNull?.Runtime?.Physics)?.AddCollider(this);
    protected internal override void OnDisable()
    {
        var world = _world;
        world?.RemoveCollider(this);
        world?.Prepark(this);
    }

    // A collider on an object the scene starts switched off is made ready to join while the scene loads.
    protected internal override void OnPrepare()
    {
        if (!IsLive) SceneObjectOrNull?.Runtime?.Physics.Prepark(this);
    }
    // A clone the recycler may hand out again keeps its shapes and parked body (switching off parked them).
    protected internal override void OnDestroyed()
    {
        if (!_recyclable) (_world ?? SceneObjectOrNull?.Runtime?.Physics)?.DiscardCollider(this);
    }
    internal override void OnRecyclingDropped(Runtime rt) => (_world ?? rt.Physics).DiscardCollider(this);

    /// <summary>
    /// Builds the Jitter shapes of this collider. <paramref name="frame"/> maps the collider's own space
    /// (scale included) into the body's frame; its translation already holds the body-relative position.
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into);

    /// <summary>Wraps a shape built in collider space so it sits at <paramref name="frame"/>, skipping the wrapper when it changes nothing.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, in Matrix4x4 frame, Vector3 localOffset)
    {
        var t = Vector3.Transform(localOffset, frame);
        bool identity = NearlyIdentityLinear(frame);
        if (identity && t.LengthSquared() < 1e-12f) return shape;
        var jt = Jx.V(t);
        if (identity) return new TransformedShape(shape, jt);
        var m = Jx.Linear(frame);
        return new TransformedShape(shape, jt, m);
    }

    internal static bool NearlyIdentityLinear(in Matrix4x4 m) =>
        MathF.Abs(m.M11 - 1f) < 1e-6f && MathF.Abs(m.M22 - 1f) < 1e-6f && MathF.Abs(m.M33 - 1f) < 1e-6f &&
        MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M13) < 1e-6f && MathF.Abs(m.M21) < 1e-6f &&
        MathF.Abs(m.M23) < 1e-6f && MathF.Abs(m.M31) < 1e-6f && MathF.Abs(m.M32) < 1e-6f;

    /// <summary>True when the frame only scales along the axes (no rotation or shear).</summary>
    internal static bool IsAxisScale(in Matrix4x4 m) =>
        MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M13) < 1e-6f && MathF.Abs(m.M21) < 1e-6f &&
        MathF.Abs(m.M23) < 1e-6f && MathF.Abs(m.M31) < 1e-6f && MathF.Abs(m.M32) < 1e-6f;

    /// <summary>The rotation part of a frame built from rotation and scale: its rows normalised.</summary>
    internal static Matrix4x4 RotationOf(in Matrix4x4 m)
    {
        var x = Norm(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX);
        var y = Norm(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY);
        var z = Norm(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        static Vector3 Norm(Vector3 v, Vector3 fallback) { float l = v.Length(); return l > 1e-9f ? v / l : fallback; }
    }

    internal static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) && v > min ? v : min;
}

public sealed class BoxCollider : Collider
{
    [SceneRange(0, 100000, Why = "larger shapes break the collision tests")]
    [SceneField] private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (size == value) return; size = value; ShapeChanged(); } }

    internal override void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into)
    {
        var s = new Vector3(Positive(MathF.Abs(size.X)), Positive(MathF.Abs(size.Y)), Positive(MathF.Abs(size.Z)));
        if (IsAxisScale(frame))
        {
            // Bake an axis-aligned scale into the box: cheaper than a transformed shape.
            var scaled = new Vector3(Positive(MathF.Abs(s.X * frame.M11)), Positive(MathF.Abs(s.Y * frame.M22)), Positive(MathF.Abs(s.Z * frame.M33)));
            var box = new BoxShape(Jx.V(scaled));
            var t = Vector3.Transform(Center, frame);
            into.Add(t.LengthSquared() < 1e-12f ? box : new TransformedShape(box, Jx.V(t)));
            return;
        }
        into.Add(Place(new BoxShape(Jx.V(s)), frame, Center));
    }
}

public sealed class SphereCollider : Collider
{
    [SceneRange(0, 100000, Why = "larger shapes break the collision tests")]
    [SceneField] private float radius = 0.5f;
    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }

    internal override void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into)
    {
        // A sphere stays a sphere: it takes the largest scale of its frame.
        float sx = new Vector3(frame.M11, frame.M12, frame.M13).Length();
        float sy = new Vector3(frame.M21, frame.M22, frame.M23).Length();
        float sz = new Vector3(frame.M31, frame.M32, frame.M33).Length();
        float r = Positive(MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz)));
        var t = Vector3.Transform(Center, frame);
        var sphere = new SphereShape(r);
        into.Add(t.LengthSquared() < 1e-12f ? sphere : new TransformedShape(sphere, Jx.V(t)));
    }
}

public sealed class CapsuleCollider : Collider
{
    [SceneRange(0, 100000, Why = "larger shapes break the collision tests")]
    [SceneField] private float radius = 0.5f;
    [SceneRange(0, 100000, Why = "larger shapes break the collision tests")]
    [SceneField] private float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    [SceneRange(0, 2)]
    [SceneField] private int direction = 1;
    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    /// <summary>Full height, end caps included.</summary>
    public float Height { get => height; set { if (height == value) return; height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { if (direction == value) return; direction = value; ShapeChanged(); } }

    internal override void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into)
    {
        // Jitter's capsule runs along y; turn it onto the chosen axis first.
        var axis = direction switch
        {
            0 => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        var full = axis * frame;
        var along = Vector3.TransformNormal(Vector3.UnitY, full);
        float axisScale = along.Length();
        var side1 = Vector3.TransformNormal(direction == 0 ? Vector3.UnitY : Vector3.UnitX, frame).Length();
        var side2 = Vector3.TransformNormal(direction == 2 ? Vector3.UnitY : Vector3.UnitZ, frame).Length();
        float r = Positive(MathF.Abs(radius) * MathF.Max(side1, side2));
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        // Keep the rotation of the frame but not its scale: the capsule's own sizes hold that.
        var rot = axis * RotationOf(frame);
        var capsule = new CapsuleShape(r, length);
        var t = Vector3.Transform(Center, frame);
        if (NearlyIdentityLinear(rot))
            into.Add(t.LengthSquared() < 1e-12f ? capsule : new TransformedShape(capsule, Jx.V(t)));
        else
            into.Add(new TransformedShape(capsule, Jx.V(t), Jx.Linear(rot)));
    }
}
