using Rotorhawk.Engine;

/// <summary>
/// Shows the on-screen stick and buttons only when they are wanted: once the screen has been touched, or when the
/// player's settings ask for them (off by default on a desktop); never while the game is paused or a panel is open.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    public SceneObject[] controls = Array.Empty<SceneObject>();

    private static bool s_touched;

    /// <summary>Whether the on-screen controls should show now.</summary>
    public static bool Wanted => (s_touched || PlayerSettings.ShowTouchControls) && !GamePause.Paused && !MenuPanels.AnyOpen;

    protected override void OnStart() => Apply();

    protected override void OnTick() => Apply();

    private void Apply()
    {
        if (Input.TouchCount > 0) s_touched = true;
        bool show = Wanted;
        foreach (var c in controls)
            if (c != null && !c.IsDestroyed && c.ActiveSelf != show) c.SetActive(show);
    }
}
