using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// A click on the ground drops an obstacle there and tells every fleeing walker (tagged "agents") about it. A click
/// that lands on the UI (an on-screen stick or button, a panel) is the UI's and drops nothing.
/// </summary>
public class DropCylinder : Behaviour
{
    public SceneObject? obsticle;
    private SceneObject[] agents = Array.Empty<SceneObject>();

    protected override void OnStart() => agents = Announcer.Collect(World);

    protected override void OnTick()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (UiSystem.Current?.PointerOverUI == true) return;
        var ray = Camera.Main!.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out var hit)) return;
        Clone(obsticle!, hit.Point, obsticle!.Transform.Rotation);
        Announcer.Announce(this, agents, hit.Point);
    }
}
