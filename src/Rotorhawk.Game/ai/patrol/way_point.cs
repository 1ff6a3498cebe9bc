/*
 * Hands its fields to WaypointWalk.Step on each tick, passing num by reference so that a change
 * Step makes to it lasts until the next tick.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>The same walker as <see cref="AI"/>.</summary>
public class way_point : Behaviour
{
    public SceneObject[] waypoints = Array.Empty<SceneObject>();
    public int num = 0;
    public float minDsit;
    public float speed;
    public bool rand = false;
    public bool go = true;

    protected override void OnTick() => move();

    public void move() => WaypointWalk.Step(this, waypoints, ref num, minDsit, speed, rand, go);
}
