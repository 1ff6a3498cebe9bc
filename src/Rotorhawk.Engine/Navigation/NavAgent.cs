using System.Numerics;

namespace Rotorhawk.Engine.Navigation;

/// <summary>
/// Walks its scene object along a planned path on the navigation surface that covers it. Told a destination, it
/// plans at once (a path is never pending), then each frame tick speeds up to <see cref="Speed"/> at
/// <see cref="Acceleration"/>, follows the path's corners at the surface height plus <see cref="BaseOffset"/>, turns
/// toward where it walks at <see cref="AngularSpeed"/>, slows down before the end and stops within
/// <see cref="StoppingDistance"/> of it. Distances are horizontal, along the ground.
/// </summary>
public sealed class NavAgent : Component
{
    [SceneRange(0, 1000)]
    [SceneField] private float speed = 3.5f;
    [SceneRange(0, 100000)]
    [SceneField] private float angularSpeed = 120f;
    [SceneRange(0, 100000)]
    [SceneField] private float acceleration = 8f;
    [SceneRange(0, 10000)]
    [SceneField] private float stoppingDistance;
    [SceneField] private bool autoBraking = true;
    [SceneRange(-1000, 1000)]
    [SceneField] private float baseOffset;
    [SceneField] private bool updateRotation = true;
    [SceneField] private bool isStopped;

    /// <summary>Ends closer than this count as reached, so braking never crawls forever.</summary>
    private const float ArriveEpsilon = 0.02f;

    private readonly NavPath _path = new();
    private NavSurface? _surface;
    private int _corner;
    private bool _hasPath, _planned, _warnedOff;
    private Vector3 _requested, _velocity;
    private float _speedNow;

    public float Speed { get => speed; set => speed = MathF.Max(0f, value); }
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = MathF.Max(0f, value); }
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0f, value); }
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0f, value); }
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }
    /// <summary>Height of the object's position above the ground it walks on.</summary>
    public float BaseOffset { get => baseOffset; set => baseOffset = value; }
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }
    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool IsStopped { get => isStopped; set => isStopped = value; }

    /// <summary>The end of the current path, or the last point asked for when there is none.</summary>
    public Vector3 Destination
    {
        get => _path.CornerCount > 0 ? _path.LastCorner : _requested;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path it has not finished.</summary>
    public bool HasPath => _hasPath;
    /// <summary>Planning finishes inside <see cref="SetDestination"/>: nothing is ever pending.</summary>
    public bool PathPending => false;
    public NavPathStatus PathStatus => _planned ? _path.Status : NavPathStatus.Invalid;
    /// <summary>The current path (read it; plan into a path of your own with <see cref="CalculatePath"/>).</summary>
    public NavPath Path => _path;
    public Vector3 Velocity => _velocity;

    /// <summary>Horizontal distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path.CornerCount == 0) return 0f;
            int i = Math.Min(_corner, _path.CornerCount - 1);
            return NavPath.HorizontalDistance(Transform.Position, _path._corners[i]) + _path._toEnd[i];
        }
    }

    /// <summary>Plans a path to <paramref name="target"/> and starts walking it; false (and no path) when no plan is possible.</summary>
    public bool SetDestination(Vector3 target)
    {
        // Asked again for the same point while walking there: the path stands.
        if (_hasPath && _planned && target == _requested) return true;
        _requested = target;
        _planned = true;
        _corner = 1;
        var surface = SurfaceHere();
        var status = surface?.Plan(Transform.Position, target, _path) ?? Fail();
        _surface = surface;
        _hasPath = status != NavPathStatus.Invalid;
        if (!_hasPath) { _speedNow = 0f; _velocity = Vector3.Zero; }
        return _hasPath;

        NavPathStatus Fail()
        {
            _path.Clear();
            return NavPathStatus.Invalid;
        }
    }

    /// <summary>Plans from the agent to <paramref name="target"/> without moving; false when the plan is invalid.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        var surface = SurfaceHere();
        if (surface == null) { path.Clear(); return false; }
        return surface.Plan(Transform.Position, target, path) != NavPathStatus.Invalid;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _planned = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent on the surface point nearest <paramref name="position"/> and drops its path; false when no walkable ground is near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var surface = World.GetSystem<NavWorld>()?.SurfaceAt(position);
        if (surface == null || !surface.SamplePosition(position, surface.SampleDistance, out var p)) return false;
        Transform.Position = p + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    private NavSurface? SurfaceHere()
    {
        var surface = World.GetSystem<NavWorld>()?.SurfaceAt(Transform.Position);
        if (surface == null && !_warnedOff)
        {
            _warnedOff = true;
            Log.Error($"navigation agent on '{SceneObject.Path}' stands on no navigation surface: it cannot plan");
        }
        return surface;
    }

    protected internal override void OnDisable()
    {
        ResetPath();
    }

    // An agent stands on the surface from its start: placed a little above or below the ground, it is put on it.
    // The pool library's re-run of start logic puts a reused agent on the ground where it was handed out.
    protected internal override void OnStart()
    {
        var surface = World.GetSystem<NavWorld>()?.SurfaceAt(Transform.Position);
        if (surface == null) return;
        var p = Transform.Position;
        float y = surface.SampleHeight(p.X, p.Z);
        if (!float.IsNaN(y)) Transform.Position = new Vector3(p.X, y + baseOffset, p.Z);
    }

    protected internal override void OnTick()
    {
        if (!_hasPath || _surface == null) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        var corners = _path._corners;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(stoppingDistance, ArriveEpsilon))
        {
            Arrive();
            return;
        }
        if (isStopped)
        {
            _speedNow = 0f;
            _velocity = Vector3.Zero;
            return;
        }

        float want = speed;
        if (autoBraking && acceleration > 0f)
        {
            float left = MathF.Max(0f, remaining - stoppingDistance);
            want = MathF.Min(want, MathF.Max(MathF.Min(speed, 0.25f), MathF.Sqrt(2f * acceleration * left)));
        }
        _speedNow = want < _speedNow ? want : Mathx.MoveTowards(_speedNow, want, acceleration * dt);

        // Walk the legs, taking corners as they are passed.
        float step = MathF.Min(_speedNow * dt, MathF.Max(0f, remaining - stoppingDistance));
        float x = pos.X, z = pos.Z;
        Vector3 heading = default;
        while (step > 1e-6f && _corner < corners.Count)
        {
            var c = corners[_corner];
            float dx = c.X - x, dz = c.Z - z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 1e-6f) heading = new Vector3(dx / d, 0f, dz / d);
            if (d <= step)
            {
                x = c.X; z = c.Z;
                step -= d;
                if (_corner < corners.Count - 1) _corner++;
                else break;
            }
            else
            {
                x += dx / d * step;
                z += dz / d * step;
                step = 0f;
            }
        }
        float y = _surface.SampleHeight(x, z);
        if (float.IsNaN(y)) y = pos.Y - baseOffset;
        var next = new Vector3(x, y + baseOffset, z);
        _velocity = (next - pos) / dt;
        Transform.Position = next;

        if (updateRotation && heading != default && angularSpeed > 0f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(heading), angularSpeed * dt);

        if (RemainingDistance <= MathF.Max(stoppingDistance, ArriveEpsilon)) Arrive();
    }

    private void Arrive()
    {
        _hasPath = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
    }
}
