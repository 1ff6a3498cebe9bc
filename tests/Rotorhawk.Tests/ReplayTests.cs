/*
 * Records a session's input, replays it and demands an identical dump. The echo component folds
 * the input and random draws of each frame into running totals, so a value lost or shifted during
 * replay changes the dump's text. Other tests check which frame a saved replay is marked to be
 * watched from, that capturing unchanged input allocates nothing, and that malformed replay text
 * is refused with a telling message.
 */
using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Tests;

/// <summary>Keeps a running picture of every raw input and random draw it sees, so a dump shows any difference.</summary>
public sealed class DeviceEcho : Behaviour
{
    public float wheel, gamepadX, horizontal, draws;
    public Vector2 pointerSum, touchSum, screen;
    public int touches, keysDown, mouseDown;
    public bool sensors;
    public double time;

    /// <summary>
    /// Sums are kept rather than last values, so a difference in one early frame still shows in the
    /// dump taken at the end. Screen size and the sensor flag are the exceptions: they hold the
    /// latest value.
    /// </summary>
    protected override void OnTick()
    {
        var input = Input;
        wheel += input.ScrollDelta;
        gamepadX += input.Gamepad.GetAxis(GamepadAxis.LeftX);
        horizontal += input.GetAxis("Horizontal");
        pointerSum += input.PointerPosition;
        foreach (var t in input.Touches) touchSum += t;
        touches += input.TouchCount;
        screen = input.ScreenSize;
        sensors = input.SensorsFromDevices;
        // One count per frame, even if W and the gamepad button go down together.
        if (input.GetKeyDown(KeyCode.W) || input.GetKeyDown(KeyCode.JoystickButton0)) keysDown++;
        if (input.GetMouseButtonDown(1)) mouseDown++;
        // Draws from the engine's random source each frame, so a replay with another seed, or one
        // frame more or less, ends on a different total.
        draws += Random.Range(0f, 1f);
        time += Time.Delta;
    }
}

[Collection(Measured.Alone)]
public class ReplayTests : IDisposable
{
    private readonly TempContent _c = new();
    public void Dispose() => _c.Dispose();

    private const string Scene = """{ "objects": [ { "name": "Echo", "components": [ { "type": "DeviceEcho" } ] } ] }""";

    // What a window host writes before given frames: every kind of device input the recorder keeps.
    private static readonly Dictionary<int, Action<InputState>> s_play = new()
    {
        [0] = i => { i.ScreenSize = new Vector2(1600, 900); i.SensorsFromDevices = true; i.SetPointer(new Vector2(10.25f, 20.5f)); },
        [3] = i => i.SetKey(KeyCode.W, true),
        [5] = i => { i.SetPointer(new Vector2(800.125f, 450.75f)); i.SetMouseButton(1, true); },
        [6] = i => i.ScrollDelta = 1.5f,
        [8] = i => { i.SetKey(KeyCode.W, false); i.SetMouseButton(1, false); i.Touches.Add(new Vector2(300, 400)); },
        [9] = i => { i.Gamepad.Connected = true; i.Gamepad.SetAxis(GamepadAxis.LeftX, 0.75f); i.SetKey(KeyCode.JoystickButton0, true); },
        [11] = i => { i.Touches[0] = new Vector2(310, 390); i.Touches.Add(new Vector2(900, 100)); i.SetKey(KeyCode.D, true); },
        [13] = i => { i.Touches.Clear(); i.ScreenSize = new Vector2(1280, 720); i.Gamepad.SetAxis(GamepadAxis.LeftX, -0.2f); },
        [15] = i => { i.SetKey(KeyCode.D, false); i.SetKey(KeyCode.W, true); i.Gamepad.Clear(); },
    };

    [Fact]
    public void A_recorded_run_replays_to_the_same_dump_with_its_time_steps_input_seed_and_preferences()
    {
        _c.Scene("Echo", Scene);
        var rec = Path.Combine(_c.Root, "rec.json");
        var prefs = Path.Combine(_c.Root, "prefs.json");
        File.WriteAllText(prefs, """{ "levelReached": 3, "name": "ace" }""");
        string recorded = Path.Combine(_c.Root, "a.json"), replayed = Path.Combine(_c.Root, "b.json");

        Log.Clear();
        // Frames is 20 to match the loop below, and the preferences come from a file so that the
        // recording has values to carry.
        var a = new Session(new SessionOptions { Scene = "Echo", Frames = 20, ContentRoot = _c.Root, Recording = true, RecordPath = rec, PrefsPath = prefs, DumpPath = recorded });
        a.Start();
        for (int f = 0; f < 20; f++)
        {
            // Input is written before the step that reads it, in the order a window host would
            // use; frames without an entry keep the state they have.
            if (s_play.TryGetValue(f, out var write)) write(a.Runtime.Input);
            // Uneven frame times, as a window has; one longer than the 1/3 s cap.
            a.Step(f == 7 ? 0.5f : 0.01f + f * 0.0013f);
        }
        a.Finish();

        Log.Clear();
        // Only the recording is passed: scene, frame count, seed and preferences are left out
        // here, so they have to come from the file.
        var b = new Session(new SessionOptions { InputTimeline = rec, ContentRoot = _c.Root, Headless = true, DumpPath = replayed });
        b.RunHeadless();

        Assert.Equal(20, b.FramesRun);
        // Compared as text, so the dumps must agree to the last digit, including the accumulated
        // time over the uneven steps.
        Assert.Equal(File.ReadAllText(recorded), File.ReadAllText(replayed));
        using var doc = JsonDocument.Parse(File.ReadAllText(replayed));
        var echo = doc.RootElement.GetProperty("objects")[0].GetProperty("components").GetProperty("DeviceEcho");
        // W goes down at frame 3, the gamepad button at 9 and W again at 15. A press counted on
        // each held frame would give far more.
        Assert.Equal(3, echo.GetProperty("keysDown").GetInt32());
        // The wheel was set once, at frame 6. The total stays at 1.5 only if the delta is cleared
        // after its frame.
        Assert.Equal(1.5, echo.GetProperty("wheel").GetDouble());
        Assert.Equal(3, doc.RootElement.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        // The replay left the player's preference file alone.
        Assert.Equal("""{ "levelReached": 3, "name": "ace" }""", File.ReadAllText(prefs));
    }

    [Fact]
    public void The_last_minutes_of_a_replay_are_marked_for_watching()
    {
        _c.Scene("Echo", Scene);
        var s = new Session(new SessionOptions { Scene = "Echo", ContentRoot = _c.Root, Recording = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        s.Start();
        // 100 frames of 0.1 s make 10 s. The last 2.5 s are 25 frames, so watching starts at frame
        // 75 while all 100 stay in the file.
        for (int f = 0; f < 100; f++) s.Step(0.1f);
        var path = Path.Combine(_c.Root, "replays", "last.json");
        s.SaveReplay(path, 2.5f);
        var tl = InputTimeline.Load(path);
        Assert.Equal(100, tl.Replay!.Frames);
        Assert.Equal(75, tl.Replay.WatchFrom);
        Assert.Equal("Echo", tl.Replay.Scene);
        Assert.Equal(0.1f, tl.DtAt(99));
    }

    [Fact]
    public void Recording_a_steady_frame_makes_no_garbage()
    {
        var input = new InputState();
        var recorder = new ReplayRecorder("Echo", 1, false, new Dictionary<string, object>());
        input.SetPointer(new Vector2(5, 5));
        input.Touches.Add(new Vector2(1, 2));
        input.SetKey(KeyCode.W, true);
        // The first captures may allocate, as they store the initial state and warm up the code.
        // Measuring starts once the input has stopped changing.
        for (int f = 0; f < 10; f++) recorder.Capture(input, f, 0.016f);
        // This counter covers the current thread only, so allocations made on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 10; f < 4000; f++) recorder.Capture(input, f, 0.016f);   // within the first chunk of frames
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row pairs a replay text with words its error must contain. The rows break one thing
    /// each: version, scene name, watchFrom past the frame count, a step without a frame, a step
    /// too long, screen size, axis name, touch coordinates.
    /// </summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { """{ "replay": { "version": 2, "scene": "Echo", "seed": 1, "frames": 1 }, "events": [] }""", "version 1" },
        { """{ "replay": { "version": 1, "scene": "../../etc/passwd", "seed": 1, "frames": 1 }, "events": [] }""", "is a scene name" },
        { """{ "replay": { "version": 1, "scene": "Echo", "seed": 1, "frames": 1, "watchFrom": 5 }, "events": [] }""", "watchFrom" },
        { """{ "events": [ { "time": 1, "dt": 0.02 } ] }""", "at a \"frame\"" },
        { """{ "events": [ { "frame": 1, "dt": 2 } ] }""", "time step" },
        { """{ "events": [ { "frame": 1, "screen": [1, 1] } ] }""", "\"screen\"" },
        { """{ "events": [ { "frame": 1, "gamepad": "Sideways", "value": 1 } ] }""", "names an axis" },
        { """{ "events": [ { "frame": 1, "touches": [[1, "x"]] } ] }""", "a touch is [x, y]" },
    };

    [Theory, MemberData(nameof(BadReplays))]
    public void A_faulty_replay_is_refused_with_what_is_wrong(string text, string words)
    {
        var e = Assert.Throws<FormatException>(() => InputTimeline.Parse(text, "r.json"));
        Assert.Contains(words, e.Message);
    }
}
