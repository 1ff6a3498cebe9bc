/*
 * Tests the audio system against a silent device, which records what would have been heard. Source
 * and Listener place objects in a Runtime, frames advance the voices, and the results are read
 * from the system's voice list, from the device or from the log. Volumes follow from the source's
 * volume, the master volume and the distance to the listener, or to the camera if there is no
 * listener. Other tests cover the built-in synthesised clips, WAV files read from a temporary
 * content folder, and the garbage made by steady play.
 */
using System.Numerics;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Tests;

[Collection(Measured.Alone)]
public class AudioTests
{
    private readonly Runtime _rt = new();
    private AudioSystem Audio => _rt.GetSystem<AudioSystem>()!;
    /// <summary>
    /// The cast throws if the runtime was set up with another kind of device, so these tests depend
    /// on the silent one being in place.
    /// </summary>
    private SilentAudioDevice Device => (SilentAudioDevice)Audio.Device;
    private readonly List<AudioSystem.VoiceInfo> _voices = new();

    /// <summary>
    /// Sounds are registered before the log is cleared, so nothing logged by the registration can
    /// count in a test's log checks.
    /// </summary>
    public AudioTests()
    {
        GameSounds.Register();
        Log.Clear();
    }

    /// <summary>
    /// The same list is refilled on each call, so a result kept from an earlier call changes with
    /// the next one.
    /// </summary>
    private List<AudioSystem.VoiceInfo> Voices() { Audio.GetVoices(_voices); return _voices; }

    /// <summary>
    /// The object is built outside the runtime and adopted last. Play on enable acts during Adopt,
    /// so clip and loop have to be set by then; a source made this way is playing as soon as the
    /// method returns.
    /// </summary>
    private AudioSource Source(string name, string clip, Vector3 at, bool loop = false, bool playOnEnable = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.PlayOnEnable = playOnEnable;
        _rt.Adopt(o);
        return s;
    }

    private void Listener(Vector3 at)
    {
        var o = _rt.CreateObject("Ears");
        o.Transform.Position = at;
        o.AddComponent<AudioListener>();
    }

    [Fact]
    public void A_clip_plays_for_its_length_a_loop_until_stopped_and_one_shots_end_on_their_own()
    {
        var gun = Source("Gun", "synth:reload", Vector3.Zero);
        var motor = Source("Motor", "synth:motor", Vector3.Zero, loop: true, playOnEnable: true);
        Assert.True(motor.IsPlaying);
        gun.Play();
        gun.PlayOneShot("synth:gunshot");
        gun.PlayOneShot("synth:gunshot", 0.5f);
        Assert.True(gun.IsPlaying);
        // Four voices sound together: the reload, the motor and two gunshots, as a one-shot
        // neither replaces the source's own clip nor an earlier one-shot.
        Assert.Equal(4, Voices().Count);
        Assert.Equal(2, Voices().Count(v => v.OneShot && v.Clip == "synth:gunshot"));

        float reload = Audio.GetClip("synth:reload")!.Length, shot = Audio.GetClip("synth:gunshot")!.Length;
        // A shot of 0.5 s, for example, would take 25 frames of 0.02 s, plus 2 to spare.
        int frames = (int)MathF.Ceiling(shot / 0.02f) + 2; // the frame a voice starts in does not count
        _rt.Run(frames, 0.02f);
        Assert.DoesNotContain(Voices(), v => v.OneShot);
        Assert.True(gun.IsPlaying);
        // Only the rest of the reload is run here, since the frames above already covered the
        // length of the shot. The looping motor has to outlast both.
        _rt.Run((int)MathF.Ceiling((reload - shot) / 0.02f) + 1, 0.02f);
        Assert.False(gun.IsPlaying);
        Assert.True(motor.IsPlaying);
        Assert.Single(Voices());

        motor.Stop();
        Assert.False(motor.IsPlaying);
        Assert.Empty(Voices());
        var playing = new List<SilentAudioDevice.Voice>();
        Device.GetPlaying(playing);
        Assert.Empty(playing);
        // StartedCount covers the whole test, including voices that have ended, so it stays at
        // four when nothing plays any more.
        Assert.Equal(4, Device.StartedCount);
    }

    [Fact]
    public void Pitch_changes_how_long_a_clip_lasts()
    {
        var s = Source("Beeper", "synth:beep", Vector3.Zero);
        s.Pitch = 2f;
        s.Play();
        float length = Audio.GetClip("synth:beep")!.Length;
        // Pitch divides the playing time. A clip of 0.2 s at pitch 2 lasts 0.1 s, which 12 frames
        // of 0.01 s outlast; at pitch 1 the same 12 frames leave it playing, and 11 more finish
        // it.
        _rt.Run((int)MathF.Ceiling(length / 2f / 0.01f) + 2, 0.01f);
        Assert.False(s.IsPlaying);
        s.Pitch = 1f;
        s.Play();
        _rt.Run((int)MathF.Ceiling(length / 2f / 0.01f) + 2, 0.01f);
        Assert.True(s.IsPlaying); // at pitch 1 half the time is not enough
        _rt.Run((int)MathF.Ceiling(length / 2f / 0.01f) + 1, 0.01f);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Pairs of distance and expected gain. The values imply a near distance of 3: 3 / 6 gives 0.5
    /// and 3 / 30 gives 0.1, while anything closer than 3 stays at 1.
    /// </summary>
    public static TheoryData<float, float> Distances => new()
    {
        { 1f, 1f },      // within the near distance
        { 6f, 0.5f },    // near / distance
        { 30f, 0.1f },
        { 400f, 0f },    // past the far distance
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Clips_at_a_point_fade_with_distance_to_the_listener(float distance, float gain)
    {
        Listener(new Vector3(0, 0, 0));
        Audio.MasterVolume = 0.5f;
        AudioPlayer.PlayClipAtPoint("synth:explosion", new Vector3(distance, 0, 0), 0.8f);
        var v = Assert.Single(Voices());
        // Clip volume, master volume and gain multiply: at distance 6 that is 0.8 * 0.5 * 0.5 =
        // 0.2. At 400 the voice must still exist and be panned, only with volume 0.
        Assert.Equal(0.8f * 0.5f * gain, v.Volume, 4);
        Assert.Equal(0.8f * 0.5f * gain, Device.LastStarted!.Value.Volume, 4);
        Assert.True(v.Pan > 0f); // on the listener's right
    }

    [Fact]
    public void A_sources_volume_follows_the_listener_and_the_camera_hears_when_there_is_no_listener()
    {
        var cam = _rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -6);
        var motor = Source("Motor", "synth:motor", Vector3.Zero, loop: true, playOnEnable: true);
        // Spatial is switched on after the voice has started, so the next frame has to bring the
        // running voice to 3 / 6 = 0.5.
        motor.Spatial = true;
        _rt.Frame(0.02f);
        Assert.Equal(0.5f, Voices()[0].Volume, 3);
        Assert.Equal(0f, Voices()[0].Pan, 3); // straight ahead

        // At distance 3 the gain is back to 1. The motor is now directly to the camera's right,
        // and even there the pan stops at 0.8, short of fully one-sided.
        cam.Transform.Position = new Vector3(-3, 0, 0);
        _rt.Frame(0.02f);
        Assert.Equal(1f, Voices()[0].Volume, 3);
        Assert.Equal(0.8f, Voices()[0].Pan, 3);

        // Without Spatial neither distance nor direction counts: from 100 away a spatial source
        // would be down to 0.03 at most.
        motor.Spatial = false;
        cam.Transform.Position = new Vector3(0, 0, -100);
        motor.Play();
        _rt.Frame(0.02f);
        Assert.Equal(1f, Voices()[0].Volume, 3);
        Assert.Equal(1f, Device.LastStarted!.Value.Volume, 3);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it()
    {
        var a = Source("A", "synth:motor", Vector3.Zero, loop: true, playOnEnable: true);
        var b = Source("B", "synth:motor", Vector3.Zero, loop: true, playOnEnable: true);
        b.PlayOneShot("synth:scream");
        a.SceneObject.SetActive(false);
        // The destroyed object takes its one-shot with it as well as its loop; the frame that
        // follows lets the destruction take effect before the voices are counted.
        _rt.Destroy(b.SceneObject);
        _rt.Frame(0.02f);
        Assert.Empty(Voices());
        a.SceneObject.SetActive(true); // play on enable starts it again
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Built_in_clips_are_short_audible_and_within_range()
    {
        foreach (var name in AudioSynth.Names)
        {
            var clip = Audio.GetClip(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.1f, 2f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
            // The peak alone could come from a single click, so the root mean square also asks for
            // sound across the length of the clip.
            double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
            Assert.True(rms > 0.02, $"{name} is nearly silent");
        }
        // The motor loops: its two ends meet without a jump.
        var motor = Audio.GetClip("synth:motor")!.Samples;
        Assert.True(MathF.Abs(motor[0] - motor[^1]) < 0.2f);
    }

    [Fact]
    public void Named_clips_come_from_wav_files_and_bad_names_never_reach_the_disk()
    {
        string root = Path.Combine(Path.GetTempPath(), $"content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "audio", "horn.wav"), Wav16(new short[] { 0, 16384, -16384, 32767 }, 8000, channels: 1));
            File.WriteAllBytes(Path.Combine(root, "audio", "stereo.wav"), Wav16(new short[] { 16384, -16384, 8192, 8192 }, 8000, channels: 2));
            // Only the 12 bytes of the outer header, with no format or data chunk after them: the
            // file exists but cannot be decoded.
            File.WriteAllBytes(Path.Combine(root, "audio", "broken.wav"), "RIFFxxxxWAVE"u8.ToArray());
            // This file lies one level above the audio folder, exactly where "../secret" would
            // lead, so the null below comes from the refused name and not from an absent file.
            File.WriteAllText(Path.Combine(root, "secret.wav"), "not for clips");
            Audio.ContentRoot = root;

            var horn = Audio.GetClip("horn")!;
            Assert.Equal(8000, horn.SampleRate);
            // Samples are divided by 32768, so 16384 becomes 0.5 and the largest value stays just
            // below 1.
            Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, horn.Samples);
            // Stereo is mixed to mono by averaging each pair: 16384 and -16384 give 0, 8192 and
            // 8192 give 0.25.
            Assert.Equal(new[] { 0f, 0.25f }, Audio.GetClip("stereo")!.Samples);

            Assert.Null(Audio.GetClip("broken"));
            Assert.Null(Audio.GetClip("../secret"));
            Assert.Null(Audio.GetClip("missing"));
            // Asked for a second time on purpose: the log must still hold one entry, or a missing
            // clip played every frame would flood it.
            Assert.Null(Audio.GetClip("missing"));
            Assert.Single(Log.Entries, e => e.Text.Contains("'missing' not found"));
            Assert.Contains(Log.Entries, e => e.Text.Contains("'../secret' is not a valid clip name"));
            Assert.Contains(Log.Entries, e => e.Text.Contains("'broken'") && e.Text.Contains("could not be read"));

            var s = Source("S", "missing", Vector3.Zero);
            s.Play();
            Assert.False(s.IsPlaying);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV file in memory. The samples of a stereo file are interleaved, so the
    /// array counts both channels. Four samples take 8 bytes of data, which makes the RIFF size 36
    /// + 8 = 44, the whole file without its first 8 bytes. BinaryWriter writes little-endian, as
    /// the format requires.
    /// </summary>
    private static byte[] Wav16(short[] samples, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Steady_audio_frames_allocate_nothing()
    {
        Listener(Vector3.Zero);
        var sources = Enumerable.Range(0, 20).Select(i => Source("S" + i, "synth:motor", new Vector3(i, 0, 0), loop: true, playOnEnable: true)).ToList();
        for (int i = 0; i < 64; i++) { sources[i % 20].PlayOneShot("synth:gunshot"); _rt.Frame(0.02f); } // grow the pools once
        _rt.Run(30, 0.02f);
        // Runs 300 frames with a one-shot every tenth frame, changing pitches and a clip at a
        // point in each frame, and returns the bytes this thread allocated meanwhile.
        long Window()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                if (i % 10 == 0) sources[i % 20].PlayOneShot("synth:gunshot");
                sources[i % 20].Pitch = 1f + (i % 7) * 0.1f;
                AudioPlayer.PlayClipAtPoint("synth:impact", new Vector3(0, 0, i % 50), 1f);
                _rt.Frame(0.02f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Steady means every window: a one-off of the runtime's own (a method compiled again at a higher tier in the
        // middle of the first window) is not the audio's, garbage the audio makes shows in each.
        long first = Window();
        // The second window runs only if the first allocated something, so the test passes once
        // either of them comes out at zero.
        Assert.Equal(0, first == 0 ? 0 : Window());
    }
}
