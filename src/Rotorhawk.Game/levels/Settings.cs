using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>
/// The settings panel's bindings to the player's settings (<see cref="PlayerSettings"/>, kept in settings.json):
/// its sliders and switches show the stored choices and store what the player changes. The world applies the
/// settings itself, so a scene without this panel plays with them too.
/// </summary>
public sealed class Settings : Behaviour
{
    public Slider? volume;
    public Slider? sensitivity;
    public Text? invertLabel;
    public Text? fullscreenLabel;

    public static float MasterVolume => PlayerSettings.MasterVolume;
    public static float MouseSensitivity => PlayerSettings.MouseSensitivity;
    public static bool InvertPitch => PlayerSettings.InvertPitch;
    public static bool Fullscreen => PlayerSettings.Fullscreen;

    protected override void OnStart()
    {
        if (volume != null)
        {
            volume.Value = MasterVolume;
            volume.OnValueChanged.AddListener(VolumeChanged);
        }
        if (sensitivity != null)
        {
            sensitivity.Value = MouseSensitivity;
            sensitivity.OnValueChanged.AddListener(SensitivityChanged);
        }
        ShowSwitches();
    }

    public void SetMasterVolume(float v) => PlayerSettings.MasterVolume = v;

    public void SetMouseSensitivity(float v) => PlayerSettings.MouseSensitivity = v;

    public void ToggleInvertPitch()
    {
        PlayerSettings.InvertPitch = !PlayerSettings.InvertPitch;
        ShowSwitches();
    }

    public void ToggleFullscreen()
    {
        PlayerSettings.Fullscreen = !World.Fullscreen;
        ShowSwitches();
    }

    private void VolumeChanged() => SetMasterVolume(volume!.Value);

    private void SensitivityChanged() => SetMouseSensitivity(sensitivity!.Value);

    private void ShowSwitches()
    {
        if (invertLabel != null) invertLabel.Value = InvertPitch ? "Invert pitch: On" : "Invert pitch: Off";
        if (fullscreenLabel != null) fullscreenLabel.Value = Fullscreen ? "Fullscreen: On" : "Fullscreen: Off";
    }
}
