using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Raylib_cs;

namespace Rotorhawk.Desktop;

/// <summary>
/// Opens the sound device and hands it to the world's audio. Without a device the game plays silently: the
/// engine keeps its silent device and this says so once in the log.
/// </summary>
public sealed class AudioDeviceLayer : IDesktopLayer
{
    private AudioRaylibDevice? _device;
    private AudioSystem? _attached;

    /// <summary>The Raylib device when a sound device opened, else null.</summary>
    public AudioRaylibDevice? Device => _device;

    public void Init()
    {
        if (_device != null) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game plays silently");
            return;
        }
        _device = new AudioRaylibDevice();
        // The built-in clips are made at start-up; their sounds too, so the first shot does not stall.
        foreach (var clip in AudioSynth.Library.Values) _device.Preload(clip);
    }

    public void Poll(Runtime rt)
    {
        if (_device == null) return;
        var audio = rt.GetSystem<AudioSystem>();
        if (audio == null || audio == _attached) return;
        audio.Device = _device;
        _attached = audio;
    }

    public void Draw(Runtime rt) { }

    public void Shutdown()
    {
        if (_attached != null) _attached.Device = new SilentAudioDevice();
        _attached = null;
        _device?.Dispose();
        _device = null;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
