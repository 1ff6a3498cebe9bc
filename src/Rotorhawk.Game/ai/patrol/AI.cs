using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>Heads straight for the current waypoint and, once within <see cref="minDist"/>, picks the next one.</summary>
public class AI : Behaviour
{
    public SceneObject[] waypoints = Array.Empty<SceneObject>();
    public int num = 0;
    public float minDist;
    public float speed;
    public bool rand = false;
    public bool go = true;

    protected override void OnTick() => Move();

    public void Move() => WaypointWalk.Step(this, waypoints, ref num, minDist, speed, rand, go);
}

internal static class WaypointWalk
{
    /// <summary>One frame of a waypoint walker: it moves, or it arrives and picks the next point, never both.</summary>
    public static void Step(Component walker, SceneObject[] waypoints, ref int num, float arrival, float speed, bool rand, bool go)
    {
        if (waypoints.Length == 0) return;
        var t = walker.Transform;
        var target = waypoints[num].Transform.Position;
        float distance = Vector3.Distance(t.Position, target);
        if (!go) return;
        var world = OwnWorld.Of(walker);
        if (distance > arrival)
        {
            t.LookAt(target);
            t.Position += t.Forward * (speed * world.Clock.Delta);
        }
        else num = rand ? world.Random.Range(0, waypoints.Length) : (num + 1) % waypoints.Length;
    }
}
