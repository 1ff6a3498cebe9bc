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

    public string Clip { get => clip; set => clip = value ?? ""; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = value; }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool Spatial { get => spatial; set => spatial = value; }
    public bool IsPlaying { get; internal set; }
    /// <summary>One-shot clips started since the last audio update, for the device to play.</summary>
    internal readonly List<string> PendingOneShots = new();
    internal bool PlayRequested, StopRequested;

    protected internal override void OnEnable()
    {
        if (playOnEnable && clip.Length > 0) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play() { PlayRequested = true; StopRequested = false; IsPlaying = clip.Length > 0; }
    public void Stop() { StopRequested = true; PlayRequested = false; IsPlaying = false; }
    public void PlayOneShot(string oneShotClip) { if (!string.IsNullOrEmpty(oneShotClip)) PendingOneShots.Add(oneShotClip); }
}

/// <summary>Sounds placed at a world position, independent of any source.</summary>
public static class AudioPlayer
{
    internal static readonly List<(string clip, Vector3 position, float volume)> Pending = new();

    public static void PlayClipAtPoint(string clip, Vector3 position, float volume = 1f)
    {
        if (!string.IsNullOrEmpty(clip)) Pending.Add((clip, position, volume));
    }
}
