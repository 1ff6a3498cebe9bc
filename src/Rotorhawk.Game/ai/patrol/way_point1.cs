using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>A waypoint walker that collects the objects tagged "tpoint" each time it is switched on and starts again at the first.</summary>
public class way_point1 : Behaviour
{
    public SceneObject[] waypoints = Array.Empty<SceneObject>();
    public int num = 0;
    public float minDsit;
    public float speed;
    public bool rand = false;
    public bool go = true;

    protected override void OnEnable()
    {
        var found = World.FindAllWithTag("tpoint");
        waypoints = new SceneObject[found.Count];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = found[i];
        num = 0;
    }

    protected override void OnTick() => move();

    public void move() => WaypointWalk.Step(this, waypoints, ref num, minDsit, speed, rand, go);
}
