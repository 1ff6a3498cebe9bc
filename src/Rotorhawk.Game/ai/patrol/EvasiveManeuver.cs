using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// A flyer that keeps its forward speed and swerves sideways at random toward the middle (x = 0), rolling into
/// the swerve, held inside <see cref="boundary"/> on the plane y = 0.
/// </summary>
public class EvasiveManeuver : Behaviour
{
    public Boundary boundary = new();
    public float tilt;
    public float dodge;
    public float smoothing;
    public Vector2 startWait;
    public Vector2 maneuverTime;
    public Vector2 maneuverWait;
    private float currentSpeed;
    private float targetManeuver;

    private RigidBody? _body;
    private readonly List<Evasion> _evasions = new(2);

    internal float TargetManeuver => targetManeuver;

    // Made with the flyer, while its pool fills: the two starts of its first acquisition take one each.
    public EvasiveManeuver()
    {
        for (int i = 0; i < 2; i++) _evasions.Add(new Evasion(this));
    }

    protected override void OnStart()
    {
        if (boundary.Problem() is { } problem)
            Log.Error($"{nameof(EvasiveManeuver)} on '{SceneObject.Path}': the boundary's {problem}; the flyer is held between the two values");
        _body = GetComponent<RigidBody>();
        currentSpeed = _body!.Velocity.Z;
        // A pooled flyer's start runs again at every acquisition (and twice at its first, by the pool and by the
        // engine): each start begins a routine of its own as before, on a body this flyer keeps.
        Evasion? free = null;
        for (int i = 0; i < _evasions.Count && free == null; i++)
            if (_evasions[i].Idle) free = _evasions[i];
        if (free == null) _evasions.Add(free = new Evasion(this));
        free.Routine = StartRoutine(free.Begin());
    }

    /// <summary>Waits its start, then swerves toward the middle and straightens again, for ever.</summary>
    private sealed class Evasion : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly EvasiveManeuver _owner;
        private int _phase;
        private object? _current;
        public Routine? Routine;

        public Evasion(EvasiveManeuver owner) => _owner = owner;

        public bool Idle => Routine == null || Routine.IsDone;

        public Evasion Begin()
        {
            _phase = 0;
            return this;
        }

        public bool MoveNext()
        {
            var o = _owner;
            var random = o.Random;
            switch (_phase)
            {
                case 0:
                    _current = Wait.Seconds(random.Range(o.startWait.X, o.startWait.Y));
                    _phase = 1;
                    break;
                case 1:
                    // Toward the middle; a flyer right on it counts as on the positive side.
                    float side = o.Transform.Position.X >= 0f ? 1f : -1f;
                    o.targetManeuver = random.Range(1f, o.dodge) * -side;
                    _current = Wait.Seconds(random.Range(o.maneuverTime.X, o.maneuverTime.Y));
                    _phase = 2;
                    break;
                default:
                    o.targetManeuver = 0f;
                    _current = Wait.Seconds(random.Range(o.maneuverWait.X, o.maneuverWait.Y));
                    _phase = 1;
                    break;
            }
            return true;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();
    }

    protected override void OnPhysicsTick()
    {
        var body = _body!;
        float newManeuver = Mathx.MoveTowards(body.Velocity.X, targetManeuver, smoothing * Time.Delta);
        body.Velocity = new Vector3(newManeuver, 0f, currentSpeed);
        var p = Transform.Position;
        var (x, z) = boundary.Hold(p.X, p.Z);
        Transform.Position = new Vector3(x, 0f, z);
        Transform.Rotation = Rotations.Euler(0f, 0f, body.Velocity.X * -tilt);
    }
}
