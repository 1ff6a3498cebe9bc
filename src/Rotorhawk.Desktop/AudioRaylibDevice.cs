using Raylib_cs;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Desktop;

/// <summary>
/// Plays the engine's voices through Raylib. Each clip becomes one Sound plus aliases, so a clip can sound
/// several times at once; loops restart when Raylib ends them. Every call first checks the device is ready.
/// </summary>
public sealed unsafe class AudioRaylibDevice : IAudioDevice, IDisposable
{
    /// <summary>At most this many voices of one clip at once; another steals the oldest.</summary>
    public const int VoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new(VoicesPerClip);
        public readonly List<int> Owner = new(VoicesPerClip); // voice handle using each alias, -1 when free
    }

    private struct Voice
    {
        public ClipSounds Clip;
        public int Alias;
        public bool Loop, Active;
        public long Started;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private Voice[] _voices = new Voice[64];
    private readonly Stack<int> _free = new(64);
    private int _used;
    private long _starts;

    private static bool Ready => Raylib.IsAudioDeviceReady();

    /// <summary>Makes the clip's sound now rather than at its first play.</summary>
    public void Preload(AudioClip clip) => Sounds(clip);

    private ClipSounds? Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        if (!Ready) return null;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            // Raylib copies the samples into its own buffer here.
            cs = new ClipSounds { Source = Raylib.LoadSoundFromWave(wave) };
        }
        _clips[clip] = cs;
        return cs;
    }

    public int Start(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!Ready) return -1;
        var cs = Sounds(clip);
        if (cs == null || !Raylib.IsSoundValid(cs.Source)) return -1;
        int alias = FreeAlias(cs);
        int h = _free.Count > 0 ? _free.Pop() : _used++;
        if (h >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[h] = new Voice { Clip = cs, Alias = alias, Loop = loop, Active = true, Started = ++_starts };
        cs.Owner[alias] = h;
        var s = cs.Aliases[alias];
        Apply(s, volume, pitch, pan);
        Raylib.PlaySound(s);
        return h;
    }

    private int FreeAlias(ClipSounds cs)
    {
        for (int i = 0; i < cs.Owner.Count; i++) if (cs.Owner[i] < 0) return i;
        if (cs.Aliases.Count < VoicesPerClip)
        {
            cs.Aliases.Add(cs.Aliases.Count == 0 ? cs.Source : Raylib.LoadSoundAlias(cs.Source));
            cs.Owner.Add(-1);
            return cs.Aliases.Count - 1;
        }
        int oldest = 0;
        for (int i = 1; i < cs.Owner.Count; i++)
            if (_voices[cs.Owner[i]].Started < _voices[cs.Owner[oldest]].Started) oldest = i;
        Stop(cs.Owner[oldest]);
        return oldest;
    }

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        // Raylib's pan puts the centre at 0.5 and the right at 1.
        Raylib.SetSoundPan(s, Math.Clamp(0.5f + pan * 0.5f, 0f, 1f));
    }

    public void Update(int handle, float volume, float pitch, float pan)
    {
        if (!Ready || !Live(handle)) return;
        ref var v = ref _voices[handle];
        Apply(v.Clip.Aliases[v.Alias], volume, pitch, pan);
    }

    public void Stop(int handle)
    {
        if (!Live(handle)) return;
        ref var v = ref _voices[handle];
        if (Ready) Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.Owner[v.Alias] = -1;
        v = default;
        _free.Push(handle);
    }

    public void EndFrame()
    {
        if (!Ready) return;
        for (int i = 0; i < _used; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || !v.Loop) continue;
            var s = v.Clip.Aliases[v.Alias];
            if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    /// <summary>True while Raylib still plays a voice (tests poll this under the null device).</summary>
    public bool IsSounding(int handle) => Ready && Live(handle) && Raylib.IsSoundPlaying(_voices[handle].Clip.Aliases[_voices[handle].Alias]);

    private bool Live(int h) => h >= 0 && h < _used && _voices[h].Active;

    public void Dispose()
    {
        for (int i = 0; i < _used; i++) if (_voices[i].Active) Stop(i);
        if (Ready)
        {
            foreach (var cs in _clips.Values)
            {
                for (int i = 1; i < cs.Aliases.Count; i++) Raylib.UnloadSoundAlias(cs.Aliases[i]);
                Raylib.UnloadSound(cs.Source);
            }
        }
        _clips.Clear();
    }
}
