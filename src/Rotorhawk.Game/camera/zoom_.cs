using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// Gun zoom driven by the held state alone: while Z is held it zooms and switches the aim on (on every other
/// frame); otherwise it keeps everything pulled back to the normal view.
/// </summary>
public class zoom_ : GunZoom
{
    private float smooth = 5f;

    protected override float Smoothing => smooth;
    protected override bool LogFades => true;

    protected override void OnTick()
    {
        var cam = GunCamera;
        if (InputFacade.GetKey(KeyCode.Z))
        {
            if (ZoomStep(cam)) AimOn();
        }
        else
        {
            ZoomOut(cam);
            AimOff();
        }
    }
}
