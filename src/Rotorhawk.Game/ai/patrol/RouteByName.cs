using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// Gives the waypoint walker on its object the children of the scene object named <see cref="route"/> as its
/// waypoints, at the start event. A template placed by a pool or a spawner cannot refer to a scene's objects; this
/// lets such a unit walk a route laid out in the scene. A pooled unit takes its route already when the pool makes
/// it, while the scene loads, so handing it out makes no list.
/// </summary>
public class RouteByName : Behaviour
{
    public string route = "";

    protected override void OnCreate() => TakeRoute(complain: false);

    protected override void OnStart() => TakeRoute(complain: true);

    private void TakeRoute(bool complain)
    {
        var walker = GetComponent<AI>();
        var parent = World.Find(route);
        if (walker == null || parent == null)
        {
            if (complain) Log.Error($"RouteByName on '{SceneObject.Path}' needs a walker on its object and a scene object named '{route}'");
            return;
        }
        var children = parent.Transform.Children;
        if (walker.waypoints.Length == children.Count) return;
        var points = new SceneObject[children.Count];
        for (int i = 0; i < points.Length; i++) points[i] = children[i].SceneObject;
        walker.waypoints = points;
        walker.num = 0;
    }
}
