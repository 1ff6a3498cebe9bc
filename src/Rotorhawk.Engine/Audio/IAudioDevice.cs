namespace Rotorhawk.Engine.Audio;

/// <summary>
/// What plays the engine's voices. The engine decides what sounds, how loud and for how long; a device only
/// makes it audible. Volumes are final (master volume and distance already applied); pan runs from -1 (left)
/// to 1 (right).
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice of a clip; returns a handle for the calls below, or -1 when it cannot play.</summary>
    int Start(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Update(int handle, float volume, float pitch, float pan);
    void Stop(int handle);
    /// <summary>Once a frame, after the engine's updates.</summary>
    void EndFrame();
    /// <summary>Makes what the device needs to play the clip now (while a scene loads), not at its first play.</summary>
    void Preload(AudioClip clip) { }
}

/// <summary>The device of headless runs and tests: nothing is heard, but it keeps what it was told to play.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public readonly record struct Voice(AudioClip Clip, float Volume, float Pitch, float Pan, bool Loop);

    // Room for as many voices as the mixer has slots, so a busy fight grows nothing here either.
    private Voice[] _voices = new Voice[128];
    private bool[] _used = new bool[128];
    private readonly Stack<int> _free = new(128);
    private int _next;

    /// <summary>Voices started since this device was made (one-shots included).</summary>
    public int StartedCount { get; private set; }
    /// <summary>The voice started most recently, as last updated.</summary>
    public Voice? LastStarted { get; private set; }
    private int _lastHandle = -1;

    public int Start(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _voices.Length)
        {
            Array.Resize(ref _voices, _voices.Length * 2);
            Array.Resize(ref _used, _used.Length * 2);
        }
        _voices[h] = new Voice(clip, volume, pitch, pan, loop);
        _used[h] = true;
        StartedCount++;
        _lastHandle = h;
        LastStarted = _voices[h];
        return h;
    }

    public void Update(int handle, float volume, float pitch, float pan)
    {
        if (!IsLive(handle)) return;
        _voices[handle] = _voices[handle] with { Volume = volume, Pitch = pitch, Pan = pan };
        if (handle == _lastHandle) LastStarted = _voices[handle];
    }

    public void Stop(int handle)
    {
        if (!IsLive(handle)) return;
        _used[handle] = false;
        _free.Push(handle);
        if (handle == _lastHandle) _lastHandle = -1;
    }

    public void EndFrame() { }

    private bool IsLive(int h) => h >= 0 && h < _next && _used[h];

    /// <summary>The voices sounding now.</summary>
    public void GetPlaying(List<Voice> into)
    {
        into.Clear();
        for (int i = 0; i < _next; i++) if (_used[i]) into.Add(_voices[i]);
    }
}
