/*
 * Moves in a straight line toward the current waypoint and draws another at random once it is
 * nearer than WPradius. Between the trigger's enter and exit events the player is a child of the
 * platform, which is what carries it along.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>A moving platform: glides to random waypoints and carries <see cref="player"/> while it is inside its trigger.</summary>
public class Waypoints : Behaviour
{
    public SceneObject[] waypoints = Array.Empty<SceneObject>();
    public SceneObject? player;
    private int current = 0;
    public float speed;
    private float WPradius = 1f;

    internal int Current => current;

    protected override void OnTick()
    {
        if (waypoints.Length == 0) return;
        // The draw can repeat the current index; the platform then keeps closing in on that point
        // and draws again next frame.
        if (System.Numerics.Vector3.Distance(waypoints[current].Transform.Position, Transform.Position) < WPradius)
            current = Random.Range(0, waypoints.Length);
        Transform.Position = Mathx.MoveTowards(Transform.Position, waypoints[current].Transform.Position, Time.Delta * speed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject == player) player.Transform.SetParent(Transform, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Leaves the player with no parent, whatever it had before entering.
        if (other.SceneObject == player) player.Transform.SetParent(null, true);
    }
}
