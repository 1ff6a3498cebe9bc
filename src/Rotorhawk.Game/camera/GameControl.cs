using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>Quits while Escape is held and shows the free camera's help text on request.</summary>
public class GameControl : Behaviour
{
    public Text? infoUI;

    protected override void OnTick()
    {
        if (Input.GetKey(KeyCode.Escape)) World.Quit();
    }

    public void info()
    {
        if (infoUI != null) infoUI.Value = "Hold left mouse button to enable camera control.\nw - forward\ns - back\na - left\nd - right";
    }
}
