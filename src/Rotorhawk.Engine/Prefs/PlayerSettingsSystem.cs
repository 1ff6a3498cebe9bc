namespace Rotorhawk.Engine;

/// <summary>
/// Keeps a world in step with the player's settings: key bindings, mouse sensitivity and invert in its input,
/// the volumes in its audio. It applies them at the start of a frame only when they changed.
/// </summary>
public sealed class PlayerSettingsSystem : IWorldSystem
{
    private readonly Runtime _runtime;
    private int _applied = -1;

    public PlayerSettingsSystem(Runtime runtime) => _runtime = runtime;

    void IWorldSystem.BeginFrame()
    {
        if (_applied != PlayerSettings.Version) Apply();
    }

    public void Apply()
    {
        _applied = PlayerSettings.Version;
        var input = _runtime.Input;
        PlayerSettings.ApplyBindings(input);
        input.MouseSensitivity = PlayerSettings.MouseSensitivity;
        input.InvertMouseY = PlayerSettings.InvertPitch;
        // Until the player picks a window mode, F11 alone decides it and scene changes leave it be.
        if (PlayerSettings.HasFullscreenChoice) _runtime.Fullscreen = PlayerSettings.Fullscreen;
        if (_runtime.GetSystem<Audio.AudioSystem>() is { } audio)
        {
            audio.MasterVolume = PlayerSettings.MasterVolume;
            audio.EffectsVolume = PlayerSettings.EffectsVolume;
            audio.EngineVolume = PlayerSettings.EngineVolume;
        }
    }
}
