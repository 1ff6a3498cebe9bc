using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.UI;

/// <summary>
/// The player's settings: master volume, mouse sensitivity, inverted pitch and fullscreen, kept in the preference
/// store under keys of their own. Every campaign scene carries one so the stored choices hold in each; the menu's
/// copy also drives the settings panel's sliders and switches.
/// </summary>
public sealed class Settings : Behaviour
{
    public const string VolumeKey = "settings.masterVolume";
    public const string SensitivityKey = "settings.mouseSensitivity";
    public const string InvertKey = "settings.invertPitch";
    public const string FullscreenKey = "settings.fullscreen";

    public Slider? volume;
    public Slider? sensitivity;
    public Text? invertLabel;
    public Text? fullscreenLabel;

    public static float MasterVolume => Math.Clamp(Prefs.GetFloat(VolumeKey, 1f), 0f, 1f);
    public static float MouseSensitivity => Math.Clamp(Prefs.GetFloat(SensitivityKey, 1f), 0.1f, 5f);
    public static bool InvertPitch => Prefs.GetInt(InvertKey, 0) != 0;
    public static bool Fullscreen => Prefs.GetInt(FullscreenKey, 0) != 0;

    protected override void OnStart()
    {
        Apply();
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

    /// <summary>Puts the stored choices into the audio, the input and the window.</summary>
    public void Apply()
    {
        var audio = AudioSystem.Current;
        if (audio != null) audio.MasterVolume = MasterVolume;
        Input.MouseSensitivity = MouseSensitivity;
        Input.InvertMouseY = InvertPitch;
        // Until the player picks a window mode here, F11 in the window decides it and scene changes leave it be.
        if (Prefs.HasKey(FullscreenKey)) World.Fullscreen = Fullscreen;
    }

    public void SetMasterVolume(float v)
    {
        Prefs.SetFloat(VolumeKey, Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f));
        Apply();
    }

    public void SetMouseSensitivity(float v)
    {
        Prefs.SetFloat(SensitivityKey, Math.Clamp(float.IsFinite(v) ? v : 1f, 0.1f, 5f));
        Apply();
    }

    public void ToggleInvertPitch()
    {
        Prefs.SetInt(InvertKey, InvertPitch ? 0 : 1);
        Apply();
        ShowSwitches();
    }

    public void ToggleFullscreen()
    {
        Prefs.SetInt(FullscreenKey, Fullscreen ? 0 : 1);
        Apply();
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
