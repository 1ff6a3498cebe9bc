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

    internal float TargetManeuver => targetManeuver;

    protected override void OnStart()
    {
        if (boundary.Problem() is { } problem)
            Log.Error($"{nameof(EvasiveManeuver)} on '{SceneObject.Path}': the boundary's {problem}; the flyer is held between the two values");
        _body = GetComponent<RigidBody>();
        currentSpeed = _body!.Velocity.Z;
        StartRoutine(Evade());
    }

    private IEnumerator Evade()
    {
        yield return Wait.Seconds(Random.Range(startWait.X, startWait.Y));
        while (true)
        {
            // Toward the middle; a flyer right on it counts as on the positive side.
            float side = Transform.Position.X >= 0f ? 1f : -1f;
            targetManeuver = Random.Range(1f, dodge) * -side;
            yield return Wait.Seconds(Random.Range(maneuverTime.X, maneuverTime.Y));
            targetManeuver = 0f;
            yield return Wait.Seconds(Random.Range(maneuverWait.X, maneuverWait.Y));
        }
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
