using System.Numerics;
using Jitter2.Dynamics;

namespace Rotorhawk.Engine.Physics;

/// <summary>A simulated body; colliders on its object and on children without a body of their own belong to it.</summary>
public sealed class RigidBody : Component
{
    [SceneField] private float mass = 1f;
    [SceneRange(0, 1000000)]
    [SceneField] private float drag;
    [SceneRange(0, 1000000)]
    [SceneField] private float angularDrag = 0.05f;
    [SceneField] private bool useGravity = true;
    [SceneField] private bool isKinematic;
    [SceneRange(-100000, 100000)]
    [SceneField] private Vector3 velocity;
    [SceneRange(-10000, 10000)]
    [SceneField] private Vector3 angularVelocity;
    [SceneField] private RigidbodyConstraints constraints;

    // A recycled clone keeps its Jitter body, parked while the clone waits, for its next life.
    [KeptByRecycling] internal PhysicsWorld? _world;
    [KeptByRecycling] internal BodyLink? _link, _parked;
    // Forces wait here until the next physics step: reading the velocity after a push shows the old one.
    internal Vector3 _pendingDv, _pendingDw, _pendingAngularImpulse;
    // Set when code turned the body since the last step: the step then leaves its rotation to that code.
    internal bool _rotationSetByCode;
    // True while the solver is kept from spinning the body (its rotation belongs to the code that sets it).
    internal bool _rotationHeld;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be positive and finite, not {value}");
            mass = value;
            _world?.MassChanged(this);
        }
    }
    /// <summary>Linear drag: each step the velocity is scaled by 1 / (1 + drag × dt).</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (value) Wake(); }
    }
    /// <summary>A kinematic body moves only where code puts it; forces and contacts do not push it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (_link != null) _world!.ApplyMotionType(this);
        }
    }
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (_link == null) return;
            _link.J.AllowedMotion = PhysicsWorld.AllowedMotion(value, _rotationHeld);
            // Through the setters again, which drop the motion the new constraints forbid.
            var v = Velocity;
            var w = AngularVelocity;
            Velocity = v;
            AngularVelocity = w;
        }
    }
    /// <summary>World-frame velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => _link != null ? Jx.V(_link.J.Velocity) : velocity;
        set
        {
            value = FreezeLinear(value);
            if (_link == null) { velocity = value; return; }
            _link.J.Velocity = Jx.V(value);
            if (value != Vector3.Zero) Wake();
        }
    }
    /// <summary>World-frame angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _link != null ? Jx.V(_link.J.AngularVelocity) : angularVelocity;
        set
        {
            value = FreezeAngular(value);
            if (_link == null) { angularVelocity = value; return; }
            _link.J.AngularVelocity = Jx.V(value);
            if (value != Vector3.Zero) Wake();
        }
    }
    /// <summary>Setting it teleports the body (and its transform) at once.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            _world?.Teleported(this);
        }
    }
    /// <summary>
    /// Setting it turns the body (and its transform) at once; cheap enough to do every tick. A body whose rotation
    /// code sets before a physics step does not spin in that step: contacts push it but leave its turning to the
    /// code. Otherwise a contact's push would go into a spin that the next setting throws away, and the ground
    /// could not hold the body up.
    /// </summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _rotationSetByCode = true;
            _world?.Teleported(this);
        }
    }
    /// <summary>True while the simulation has the body asleep (at rest and untouched).</summary>
    public bool IsSleeping => _link != null && !_link.J.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(force)) return;
        _pendingDv += mode switch
        {
            ForceMode.Force => force / SafeMass * Step,
            ForceMode.Impulse => force / SafeMass,
            ForceMode.Acceleration => force * Step,
            _ => force,
        };
        Wake();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(force) || !Finite(worldPoint)) return;
        AddForce(force, mode);
        var arm = worldPoint - (_link != null ? Jx.V(_link.J.Position) : Transform.Position);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(torque)) return;
        switch (mode)
        {
            // Torques that act through the inertia are turned into spin at the step, with the inertia of that moment.
            case ForceMode.Force: _pendingAngularImpulse += torque * Step; break;
            case ForceMode.Impulse: _pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: _pendingDw += torque * Step; break;
            default: _pendingDw += torque; break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>
    /// Push away from <paramref name="center"/> with a force falling off linearly to nothing at
    /// <paramref name="radius"/>; nothing beyond it (a radius of 0 or less means full force at any distance).
    /// The upward modifier lowers the centre by that many metres, lifting what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var pos = _link != null ? Jx.V(_link.J.Position) : Transform.Position;
        float dist = Vector3.Distance(pos, center);
        if (radius > 0f && dist > radius) return;
        var from = center - new Vector3(0f, upwardsModifier, 0f);
        var d = pos - from;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        AddForce(dir * (force * falloff), mode);
    }

    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    /// <summary>Keeps the body awake for the next step (a sleeping body ignores new velocity).</summary>
    public void WakeUp() => Wake();

    protected internal override void OnEnable() => (SceneObjectOrNull?.Runtime?.Physics)?.AddBody(this);
    protected internal override void OnDisable() => _world?.RemoveBody(this);

    // A body on an object the scene starts switched off gets its simulated body, parked, while the scene loads.
    protected internal override void OnPrepare()
    {
        if (!IsLive) SceneObjectOrNull?.Runtime?.Physics.Prepark(this);
    }
    // A clone the recycler may hand out again keeps its body parked (switching off parked it) for the next life.
    protected internal override void OnDestroyed()
    {
        if (!_recyclable) _world?.DiscardBody(this);
    }
    internal override void OnRecyclingDropped(Runtime rt) => (_world ?? rt.Physics).DiscardBody(this);

    private float SafeMass => mass > 0f && float.IsFinite(mass) ? mass : 1f;

    private float Step
    {
        get
        {
            var rt = SceneObjectOrNull?.Runtime;
            return rt != null ? rt.Clock.FixedStep : 0.02f;
        }
    }

    private void Wake()
    {
        if (_link != null && !_link.J.IsActive && _link.J.MotionType != MotionType.Static) _link.J.SetActivationState(true);
    }

    internal Vector3 FreezeLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 FreezeAngular(Vector3 w)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    /// <summary>The velocity the body starts with when it joins the simulation (the scene's value, then at rest).</summary>
    internal (Vector3 v, Vector3 w) TakeStartVelocity()
    {
        var r = (velocity, angularVelocity);
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        return r;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
