using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// Marks a menu or panel: while it is open it takes the keyboard and gamepad, and Escape (or B) presses
/// <see cref="backButton"/>. <see cref="firstSelected"/> gets the focus when it opens (else its first button).
/// </summary>
public sealed class MenuPanel : Behaviour
{
    public Button? backButton;
    public SceneObject? firstSelected;

    protected override void OnEnable() => MenuPanels.For(World).Open(SceneObject, backButton, firstSelected);

    protected override void OnDisable() => MenuPanels.For(World).Close(SceneObject);
}
