using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>Gun zoom on Z: pressing it switches the aim on, releasing it switches the aim off; holding it zooms.</summary>
public class zoomSmooth : GunZoom
{
    public float smooth = 5f;

    protected override float Smoothing => smooth;
    protected override bool LogFades => false;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z)) AimOn();
        if (InputFacade.GetKeyUp(KeyCode.Z)) AimOff();
        var cam = GunCamera;
        if (InputFacade.GetKey(KeyCode.Z)) ZoomStep(cam);
        else ZoomOut(cam);
    }
}
