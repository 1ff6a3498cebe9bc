using System.Numerics;

namespace Rotorhawk.Engine.Audio;

/// <summary>A sound emitter on a scene object: a clip by name, volume, pitch, loop, play on enable.</summary>
public sealed class AudioSource : Component
{
    [SceneField] private string clip = "";
    [SceneField] private float volume = 1f;
    [SceneField] private float pitch = 1f;
    [SceneField] private bool loop;
    [SceneField] private bool playOnEnable = true;
    [SceneField] private bool spatial = true;
    [SceneField] private float minDistance = AudioSystem.DefaultMinDistance;
    [SceneField] private float maxDistance = AudioSystem.DefaultMaxDistance;

    public string Clip { get => clip; set => clip = value ?? ""; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = value; }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool Spatial { get => spatial; set => spatial = value; }
    /// <summary>Up to this distance from the listener the source plays at full volume; beyond, it falls off as min / distance.</summary>
    public float MinDistance { get => minDistance; set => minDistance = MathF.Max(0.01f, value); }
    /// <summary>Beyond this distance the source is not heard.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = MathF.Max(0.01f, value); }

    /// <summary>True while the main clip sounds: a looping clip until stopped, another until its length has played.</summary>
    public bool IsPlaying => _voice >= 0;

    // Slot of the main clip's voice in the audio system, -1 when silent.
    internal int _voice = -1;

    protected internal override void OnEnable()
    {
        if (playOnEnable && clip.Length > 0) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays the clip from its start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!IsLive) return;
        System?.PlayMain(this);
    }

    /// <summary>Stops the clip and any one-shots this source started.</summary>
    public void Stop() => System?.StopSource(this);

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string oneShotClip) => PlayOneShot(oneShotClip, 1f);

    public void PlayOneShot(string oneShotClip, float volumeScale)
    {
        if (string.IsNullOrEmpty(oneShotClip) || !IsLive) return;
        System?.PlayOneShot(this, oneShotClip, volumeScale);
    }

    private AudioSystem? System => SceneObjectOrNull?._runtime?.GetSystem<AudioSystem>();
}

/// <summary>Sounds placed at a world position, independent of any source.</summary>
public static class AudioPlayer
{
    public static void PlayClipAtPoint(string clip, Vector3 position, float volume = 1f)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.PlayAt(clip, position, volume);
    }
}

/// <summary>Where the player hears from. Without one, the main camera hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => SceneObjectOrNull?._runtime?.GetSystem<AudioSystem>()?.ListenerChanged(this, true);
    protected internal override void OnDisable() => SceneObjectOrNull?._runtime?.GetSystem<AudioSystem>()?.ListenerChanged(this, false);
}
