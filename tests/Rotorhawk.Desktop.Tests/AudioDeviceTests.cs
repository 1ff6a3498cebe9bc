using System.Diagnostics;
using System.Numerics;
using Rotorhawk.Desktop;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Desktop.Tests;

/// <summary>The Raylib audio device plays the engine's voices; test.sh provides the ALSA null device so this runs without a sound card.</summary>
[Collection(Measured.Alone)]
public class AudioDeviceTests
{
    public AudioDeviceTests() => GameSounds.Register();

    [Fact]
    public void Voices_play_through_raylib_and_one_shots_end_while_loops_go_on()
    {
        Log.Clear();
        var layer = new AudioDeviceLayer();
        layer.Init();
        try
        {
            if (layer.Device == null)
            {
                // No device at all: the game must go on silently, having said so once.
                Assert.Single(Log.Entries, e => e.Text.Contains("plays silently"));
                return;
            }
            var rt = new Runtime();
            var motorObj = new SceneObject("Motor");
            var motor = motorObj.AddComponent<AudioSource>();
            motor.Clip = "synth:motor"; motor.Loop = true; motor.PlayOnEnable = true;
            rt.Adopt(motorObj);
            Assert.True(motor.IsPlaying); // began on the silent device, carried over to Raylib below
            layer.Poll(rt);
            var device = layer.Device;
            Assert.Same(device, rt.GetSystem<AudioSystem>()!.Device);

            int beep = device.Start(AudioSynth.Library["synth:beep"], 0.5f, 1f, -0.5f, loop: false);
            Assert.True(beep >= 0);
            // The ALSA null device drains sounds far faster than real time: only the end is certain.
            var clock = Stopwatch.StartNew();
            while (device.IsSounding(beep) && clock.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(5);
            Assert.False(device.IsSounding(beep));

            // The motor's loop keeps going past its length.
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(1.3))
            {
                rt.Frame(1f / 60f);
                layer.Poll(rt);
                Thread.Sleep(16);
            }
            Assert.True(motor.IsPlaying);
            var voices = new List<AudioSystem.VoiceInfo>();
            rt.GetSystem<AudioSystem>()!.GetVoices(voices);
            Assert.Single(voices);

            // More shots of one clip than it has voices: the oldest gives way, nothing fails.
            for (int i = 0; i < AudioRaylibDevice.VoicesPerClip + 3; i++)
                AudioPlayer.PlayClipAtPoint("synth:gunshot", new Vector3(i, 0, 0), 1f);
            rt.Frame(1f / 60f);
            motor.Stop();
            rt.Frame(1f / 60f);
        }
        finally { layer.Shutdown(); }
    }
}
