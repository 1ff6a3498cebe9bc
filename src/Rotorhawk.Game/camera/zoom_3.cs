/*
 * Passes its own objects to zoom_2.Switch when Z goes down or up, then sets wayPoint to the
 * opposite state of the gun view.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Cameras;

/// <summary>As zoom_2, and hides the waypoint marker while the gun view is up.</summary>
public class zoom_3 : Behaviour
{
    public SceneObject? shootCam;
    public SceneObject? mainCam;
    public SceneObject? scope;
    public SceneObject? shootBotton;
    public SceneObject? wayPoint;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z))
        {
            zoom_2.Switch(this, true, shootCam, mainCam, scope, shootBotton);
            // Runs after Switch and only on the key's edges, so the marker keeps the state the
            // scene gave it until the first press.
            SceneRef.Need(this, wayPoint, nameof(wayPoint)).SetActive(false);
        }
        if (InputFacade.GetKeyUp(KeyCode.Z))
        {
            zoom_2.Switch(this, false, shootCam, mainCam, scope, shootBotton);
            SceneRef.Need(this, wayPoint, nameof(wayPoint)).SetActive(true);
        }
    }
}
