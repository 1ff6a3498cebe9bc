using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Cameras;

/// <summary>Instant gun zoom on Z: a narrow view aimed by one steering behaviour, the normal view by the other.</summary>
public class zoom_1 : Behaviour
{
    public Camera? gunCam;
    public Component? gyr;
    public Component? gyr2;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z))
        {
            SceneRef.Need(this, gunCam, nameof(gunCam)).FieldOfView = 30f;
            SceneRef.Need(this, gyr, nameof(gyr)).Enabled = true;
            SceneRef.Need(this, gyr2, nameof(gyr2)).Enabled = false;
        }
        if (InputFacade.GetKeyUp(KeyCode.Z))
        {
            SceneRef.Need(this, gyr, nameof(gyr)).Enabled = false;
            SceneRef.Need(this, gyr2, nameof(gyr2)).Enabled = true;
            SceneRef.Need(this, gunCam, nameof(gunCam)).FieldOfView = 60f;
        }
    }
}
