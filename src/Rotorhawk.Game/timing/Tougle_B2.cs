using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Timing;

/// <summary>UI button operations that switch the gun view and the main camera.</summary>
public class Tougle_B2 : Behaviour
{
    public SceneObject? droneShoot;
    public SceneObject? droneCam;
    public SceneObject? scopeImage;
    public SceneObject? mainCam;

    /// <summary>Switches the gun view trio together: off when the gun and its camera are both up, else on.</summary>
    public void tougleD()
    {
        if (droneShoot == null || droneCam == null) return;
        bool on = !(droneShoot.ActiveSelf && droneCam.ActiveSelf);
        droneShoot.SetActive(on);
        droneCam.SetActive(on);
        SceneRef.Need(this, scopeImage, nameof(scopeImage)).SetActive(on);
    }

    public void tougleC()
    {
        if (mainCam != null) mainCam.SetActive(!mainCam.ActiveSelf);
    }
}
