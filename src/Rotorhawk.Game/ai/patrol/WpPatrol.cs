using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// Patrols waypoint triggers found by name (<see cref="WaypointTag"/>, a hyphen and a number from 0), turning
/// smoothly toward the next; stops for good when it runs into the "Bus" and is removed on leaving a
/// "PlayerBusSensor" trigger.
/// </summary>
public class WpPatrol : Behaviour
{
    public float MovementSpeed = 6f;
    public float TurningSpeed = 1f;
    public string WaypointTag = "";
    public float WpCountdown = 5f;
    private bool IsMoving = false;
    private Vector3 dist;
    private bool WpReached = false;
    private SceneObject? StartingPoint;
    private string? TargetWpToGo;
    private int CurrentWpNumber = 0;
    private RigidBody? rb;
    private float CurrentWpCountdown = 0f;

    // Waypoint names by number, made once each, and the last waypoint found: a frame makes no string and no search.
    private readonly List<string> _names = new();
    private SceneObject? _found;
    private int _foundNumber = -1;

    internal bool Moving => IsMoving;
    internal int WaypointNumber => CurrentWpNumber;

    protected override void OnStart()
    {
        // The names of the waypoints there are, and of the one after the last that the wrap-around asks for.
        int n = 0;
        while (World.Find(WaypointName(n)) != null) n++;
        IsMoving = true;
        CallLater(nameof(PatrolNow), 2f);
    }

    private void PatrolNow()
    {
        rb = GetComponent<RigidBody>();
        IsMoving = true;
    }

    protected override void OnTick()
    {
        if (!IsMoving) return;
        var wp = Waypoint(CurrentWpNumber);
        if (wp == null) return;
        var d = wp.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-12f)
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(d), Time.Delta * TurningSpeed);
        Transform.Position += Transform.Forward * (MovementSpeed * Time.Delta);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(WaypointTag) || WpReached) return;
        WpReached = true;
        CurrentWpNumber = Waypoint(CurrentWpNumber + 1) != null ? CurrentWpNumber + 1 : 0;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(WaypointTag) && WpReached) WpReached = false;
        if (other.CompareTag("PlayerBusSensor"))
        {
            IsMoving = false;
            Destroy(SceneObject);
        }
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.SceneObject.Name == "Bus") IsMoving = false;
    }

    /// <summary>The active object named for waypoint <paramref name="n"/>, or null.</summary>
    private SceneObject? Waypoint(int n)
    {
        if (n == _foundNumber && _found != null && _found.ActiveInHierarchy) return _found;
        var wp = World.Find(WaypointName(n));
        if (wp != null) { _found = wp; _foundNumber = n; }
        return wp;
    }

    private string WaypointName(int n)
    {
        while (_names.Count <= n) _names.Add(WaypointTag + "-" + _names.Count);
        return _names[n];
    }
}
