/*
 * Links scene objects into a tree and works out their world poses. A transform's own state is its
 * pose relative to its parent; the world setters convert to that local pose, and a change marks
 * the transform and its whole subtree dirty. World getters go through Refresh, which rebuilds the
 * cached matrix, rotation and position only when dirty, climbing to the parent first. SetParent
 * relinks the tree and can hold the world pose still across the move.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Rotorhawk.Engine;

public enum Space { Self, World }

/// <summary>Local pose of a scene object, its parent and ordered children, and a cached world pose.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// This link and the parent's child list mirror each other, so SetParent changes both together.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read builds the cache. Only Refresh clears it.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _position;

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics and rendering skip unchanged poses.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // Setting the pose a transform already has changes nothing, so it bumps no version: a soldier that keeps
    // facing a still target is not taken for moved by physics and rendering every frame. Compared bit for bit,
    // so a sign of zero or a NaN still counts as a change.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized before the comparison, so (0, 0, 0, 2) becomes the identity and is no
            // change to a transform that already has it.
            var q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    private static bool Same(Vector3 a, Vector3 b)
        => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    /// <summary>
    /// A quaternion and its negative give the same turn but differ in bits, so going from one to
    /// the other counts as a change.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b)
        => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    public Vector3 LocalScale
    {
        get => _localScale;
        // Has no equality test: setting the same scale again still bumps Version for the whole
        // subtree.
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left. Under a
        // parent turned 90 degrees about Y, a world turn of 120 about Y is stored as 30.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// Multiplies the scales up the chain axis by axis and ignores rotations, so it is only
    /// approximate where a turned child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    /// <summary>
    /// Inverted anew on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, while TransformDirection only rotates: at
    /// scale 2, a vector of length 1 comes out with length 2 here.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    /// <summary>
    /// Both spaces move by world units: Self turns the delta to the own axes but does not scale it.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Translate(Vector3 delta, Transform relativeTo) => Position += relativeTo.TransformDirection(delta);

    /// <summary>Turns by Euler angles (z, then x, then y) in the own or the world frame.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // The right-hand factor acts first, so q on the right turns about the own axes and q on
        // the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same amount. From (3, 0,
        // 0) around (1, 0, 0), 180 degrees about Y leads to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so it also refuses a transform as its own
        // parent. A cycle would make Root and Refresh run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot make {Name} a child of its own descendant");
        // The world pose must be read before relinking; afterwards these getters would answer
        // relative to the new parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        var runtime = SceneObjectOrNull?.Runtime;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // When false, the local values are kept and the object moves along with its new parent's
        // frame.
        if (worldPositionStays)
        {
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 gives local scale 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        // Told last, when links and pose are final; wasRoot was taken before the parent changed.
        runtime?.ParentChanged(SceneObject, wasRoot);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world value is used unchanged rather
    /// than becoming infinite or huge.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a path of child names joined by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var seg = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            // Looks at direct children only, and the first with the name wins: for "Body/Gun", a
            // second Body is not tried if the first has no Gun.
            foreach (var c in t._children)
                if (seg.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) break;
            // May equal the path's length after a trailing '/', which then searches for a child
            // with an empty name.
            start = slash + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    /// <summary>Moves this transform after its siblings: UI is drawn in child order, so it comes out on top.</summary>
    public void SetAsLastSibling()
    {
        // A root has no siblings to pass. Reordering leaves the pose alone, so Version does not
        // change.
        if (_parent == null || _parent._children[^1] == this) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    private void MarkDirty()
    {
        Version++;
        // Being dirty already does not end the walk: descendants still need a new Version, or a
        // reader comparing versions would miss this change.
        if (_dirty) { MarkChildrenDirty(); return; }
        _dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in _children)
        {
            c.Version++;
            c._dirty = true;
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost factor acts first: scale, rotation, translation,
        // then the parent's matrix. A child at (1, 0, 0) under an unturned parent at (10, 0, 0)
        // with scale 2 lands at (12, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Built from quaternions, not taken out of the matrix, so scale cannot distort it;
            // normalizing stops rounding errors from growing down the chain.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _position = _localToWorld.Translation;
        _dirty = false;
    }

    internal void CopyLocalPose(Transform other)
    {
        // Writes the fields directly so that one copy bumps Version once. The parent stays, so the
        // world poses may differ.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
