using System.Numerics;
using System.Text.RegularExpressions;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Audio;

/// <summary>
/// The world's sound: every voice that plays (sources' clips, one-shots, clips placed at a point), how long it
/// lasts, how loud it is at the listener and where it sits left to right. A device makes the voices audible;
/// the silent device (the default) lets headless runs and tests follow exactly the same model.
/// </summary>
public sealed partial class AudioSystem : IWorldSystem
{
    public const float DefaultMinDistance = 3f;
    public const float DefaultMaxDistance = 300f;
    private const float PanWidth = 0.8f;

    private struct Voice
    {
        public AudioClip Clip;
        public AudioSource? Source;      // the source it belongs to, if any
        public bool Main;                // the source's own clip rather than a one-shot
        public Vector3 Position;         // where a voice without a source sits
        public bool Spatial;
        public float VolumeScale;        // the one-shot's or point clip's own volume
        public float MinDistance, MaxDistance;
        public float Time;               // seconds of the clip played, pitch included
        public bool Loop, Fresh, Active;
        public int Handle;
        public float Volume, Pitch, Pan; // as last given to the device
    }

    private readonly Runtime _runtime;
    private Voice[] _voices = new Voice[128];
    // Room for every voice slot there can be, so a voice stopping in play does not grow it.
    private readonly Stack<int> _free = new(256);
    private int _used;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioListener> _listeners = new();
    private IAudioDevice _device = new SilentAudioDevice();
    private Camera? _camera;
    private float _nextCameraSearch;
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private float _engineVolume = 1f;

    public AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The audio of the running world, if any.</summary>
    public static AudioSystem? Current => Runtime.CurrentOrNull?.GetSystem<AudioSystem>();

    /// <summary>Scales every voice, in [0, 1] (a player setting).</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>Scales every sound but the motors, in [0, 1] (a player setting).</summary>
    public float EffectsVolume { get => _effectsVolume; set => _effectsVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>Scales the motors (a source's own looping clip), in [0, 1] (a player setting).</summary>
    public float EngineVolume { get => _engineVolume; set => _engineVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>Folder whose audio/NAME.wav files serve clips named "NAME".</summary>
    public string ContentRoot { get; set; } = "content";

    /// <summary>What makes the voices audible. Switching device carries looping voices over; one-shots end silently.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _device) return;
            for (int i = 0; i < _used; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Active) continue;
                _device.Stop(v.Handle);
                v.Handle = v.Loop ? value.Start(v.Clip, v.Volume, v.Pitch, v.Pan, true) : -1;
            }
            _device = value;
        }
    }

    /// <summary>Voices sounding now.</summary>
    public int PlayingCount { get; private set; }

    // ---------------------------------------------------------------- clips

    [GeneratedRegex("^[A-Za-z0-9_ -]{1,64}$")]
    private static partial Regex ClipNamePattern();

    /// <summary>A clip by name: a built-in "synth:..." clip or content/audio/NAME.wav. Null (logged once) when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        clip = LoadClip(name);
        _clips[name] = clip;
        if (clip != null) _device.Preload(clip);
        return clip;
    }

    /// <summary>
    /// Loads the clip of that name now if there is one (a built-in clip or a file of the content); anything else is
    /// left for its first play to report, as a scene's text fields are not all clip names.
    /// </summary>
    public void Preload(string name)
    {
        if (_clips.ContainsKey(name)) return;
        bool builtIn = name.StartsWith(AudioSynth.Prefix, StringComparison.Ordinal) && AudioSynth.Library.ContainsKey(name);
        bool file = !builtIn && ClipNamePattern().IsMatch(name) && File.Exists(Path.Combine(ContentRoot, "audio", name + ".wav"));
        if (builtIn || file) GetClip(name);
    }

    private AudioClip? LoadClip(string name)
    {
        // Clip names come from scene files: only plain names may reach the file system.
        if (name.StartsWith(AudioSynth.Prefix, StringComparison.Ordinal))
        {
            if (AudioSynth.Library.TryGetValue(name, out var builtIn)) return builtIn;
            Log.Error($"audio clip '{name}' is not a built-in clip");
            return null;
        }
        if (!ClipNamePattern().IsMatch(name))
        {
            Log.Error($"audio clip '{name}' is not a valid clip name (letters, digits, space, '_' or '-', at most 64)");
            return null;
        }
        string path = Path.Combine(ContentRoot, "audio", name + ".wav");
        if (!File.Exists(path))
        {
            Log.Error($"audio clip '{name}' not found: no built-in clip and no {path}");
            return null;
        }
        try { return WavReader.Read(name, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"audio clip '{name}' could not be read from {path}", e);
            return null;
        }
    }

    // ---------------------------------------------------------------- playing

    internal void PlayMain(AudioSource source)
    {
        StopVoice(source._voice);
        source._voice = -1;
        var clip = source.Clip.Length > 0 ? GetClip(source.Clip) : null;
        if (clip == null) return;
        source._voice = StartVoice(clip, source, true, default, source.Spatial, 1f, source.Loop, source.MinDistance, source.MaxDistance);
    }

    internal void PlayOneShot(AudioSource source, string clipName, float volumeScale)
    {
        var clip = GetClip(clipName);
        if (clip == null) return;
        StartVoice(clip, source, false, default, source.Spatial, Math.Max(0f, volumeScale), false, source.MinDistance, source.MaxDistance);
    }

    /// <summary>Plays a clip once at a world position.</summary>
    public void PlayAt(string clipName, Vector3 position, float volume)
    {
        var clip = GetClip(clipName);
        if (clip == null) return;
        StartVoice(clip, null, false, position, true, Math.Clamp(volume, 0f, 1f), false, DefaultMinDistance, DefaultMaxDistance);
    }

    internal void StopSource(AudioSource source)
    {
        for (int i = 0; i < _used; i++)
            if (_voices[i].Active && _voices[i].Source == source) StopVoice(i);
        source._voice = -1;
    }

    private int StartVoice(AudioClip clip, AudioSource? source, bool main, Vector3 position, bool spatial, float volumeScale, bool loop, float minD, float maxD)
    {
        int slot = _free.Count > 0 ? _free.Pop() : _used++;
        if (slot >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        ref var v = ref _voices[slot];
        v = new Voice
        {
            Clip = clip, Source = source, Main = main, Position = position, Spatial = spatial, VolumeScale = volumeScale,
            MinDistance = minD, MaxDistance = maxD, Loop = loop, Fresh = true, Active = true,
        };
        Mix(ref v, FindListener());
        v.Handle = _device.Start(clip, v.Volume, v.Pitch, v.Pan, loop);
        PlayingCount++;
        return slot;
    }

    private void StopVoice(int slot)
    {
        if (slot < 0 || slot >= _used || !_voices[slot].Active) return;
        ref var v = ref _voices[slot];
        _device.Stop(v.Handle);
        if (v.Main && v.Source != null && v.Source._voice == slot) v.Source._voice = -1;
        v = default;
        _free.Push(slot);
        PlayingCount--;
    }

    // ---------------------------------------------------------------- each frame

    void IWorldSystem.EndFrame()
    {
        float dt = _runtime.Clock.UnscaledDelta;
        var listener = PlayingCount > 0 ? FindListener() : null;
        for (int i = 0; i < _used; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            var s = v.Source;
            if (s != null && (!s.IsLive || (v.Main && s._voice != i))) { StopVoice(i); continue; }
            if (v.Fresh) v.Fresh = false;
            else
            {
                v.Time += dt * MathF.Abs(EffectivePitch(in v));
                if (v.Time >= v.Clip.Length)
                {
                    if (!v.Loop) { StopVoice(i); continue; }
                    v.Time %= MathF.Max(1e-3f, v.Clip.Length);
                }
            }
            if (s != null && v.Main) v.Loop = s.Loop;
            float vol = v.Volume, pitch = v.Pitch, pan = v.Pan;
            Mix(ref v, listener);
            if (vol != v.Volume || pitch != v.Pitch || pan != v.Pan) _device.Update(v.Handle, v.Volume, v.Pitch, v.Pan);
        }
        _device.EndFrame();
    }

    void IWorldSystem.SceneUnloaded()
    {
        _camera = null;
        _nextCameraSearch = 0f;
    }

    private static float EffectivePitch(in Voice v) => Math.Clamp(v.Source?.Pitch ?? 1f, 0.01f, 3f);

    /// <summary>Works out a voice's final volume, pitch and pan for the listener.</summary>
    private void Mix(ref Voice v, Transform? listener)
    {
        var s = v.Source;
        // A source's own looping clip is a motor: the drones' rotors and the vehicles' engines.
        float channel = v.Main && v.Loop ? _engineVolume : _effectsVolume;
        float volume = v.VolumeScale * (s?.Volume ?? 1f) * _masterVolume * channel;
        float pan = 0f;
        if (v.Spatial && listener != null)
        {
            var at = s != null ? s.Transform.Position : v.Position;
            var offset = at - listener.Position;
            float d = offset.Length();
            volume *= Attenuation(d, v.MinDistance, v.MaxDistance);
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, listener.Right), -1f, 1f) * PanWidth;
        }
        v.Volume = Math.Min(1f, volume);
        v.Pitch = EffectivePitch(in v);
        v.Pan = pan;
    }

    /// <summary>Full volume up to the near distance, then near / distance, and nothing past the far distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance > maxDistance) return 0f;
        if (distance <= minDistance) return 1f;
        return minDistance / distance;
    }

    // ---------------------------------------------------------------- listener

    internal void ListenerChanged(AudioListener l, bool live)
    {
        _listeners.Remove(l);
        if (live) _listeners.Add(l);
    }

    /// <summary>The transform that hears: the latest live listener, else the main camera, else none (no attenuation).</summary>
    public Transform? FindListener()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
            if (_listeners[i].IsLive) return _listeners[i].Transform;
        if (_camera is { IsLive: true }) return _camera.Transform;
        // Looking for the camera walks the scene: at most once a second while there is none.
        float now = _runtime.Clock.UnscaledTime;
        if (now < _nextCameraSearch) return null;
        _nextCameraSearch = now + 1f;
        _camera = Camera.Main;
        return _camera?.Transform;
    }

    /// <summary>What a voice sounds like now, for tests and the debug overlay.</summary>
    public readonly record struct VoiceInfo(string Clip, AudioSource? Source, bool OneShot, float Volume, float Pitch, float Pan, bool Loop, float Time);

    public void GetVoices(List<VoiceInfo> into)
    {
        into.Clear();
        for (int i = 0; i < _used; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active) into.Add(new VoiceInfo(v.Clip.Name, v.Source, !v.Main, v.Volume, v.Pitch, v.Pan, v.Loop, v.Time));
        }
    }
}
