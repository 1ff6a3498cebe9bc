using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// Shows the on-screen stick and buttons only when they are wanted: once the screen has been touched, or when the
/// player's settings ask for them (off by default on a desktop); never while the game is paused or a panel is open.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    public SceneObject[] controls = Array.Empty<SceneObject>();

    // Once a finger touched the screen in a world, its controls show from then on.
    private sealed class Touched { public bool Seen; }

    /// <summary>Whether the on-screen controls should show now.</summary>
    public static bool Wanted
        => ((Runtime.CurrentOrNull?.Local<Touched>().Seen ?? false) || PlayerSettings.ShowTouchControls) && !GamePause.Paused && !MenuPanels.AnyOpen;

    protected override void OnStart() => Apply();

    protected override void OnTick() => Apply();

    private void Apply()
    {
        if (Input.TouchCount > 0) World.Local<Touched>().Seen = true;
        bool show = Wanted;
        foreach (var c in controls)
            if (c != null && !c.IsDestroyed && c.ActiveSelf != show) c.SetActive(show);
    }
}
