/*
 * Drives a Session in-process, feeding it a JSON timeline of input and calls, and checks what the
 * game saw and what it dumped. Start writes the scene and the timeline, then builds and starts the
 * session; tests advance it with Step, which returns false once the frame limit is reached. The
 * dump is read only after Finish. An InputRecorder in the scene reports which frame each input
 * arrived in, and timeline frames are counted from zero.
 */
using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;

namespace Rotorhawk.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another and not in parallel.
/// </summary>
[Collection(Measured.Alone)]
public class SessionTimelineTests : IDisposable
{
    private readonly TempContent _c = new();
    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Rec carries two InputRecorders, so the dump has to tell components of the same type apart.
    /// The first one's friends include its own object, a cycle that the dump must not follow.
    /// </summary>
    private const string Scene = """
    { "objects": [
        { "id": "rec", "name": "Rec", "components": [
            { "type": "InputRecorder", "note": { "text": "n", "numbers": [1, 2] }, "friends": [ { "ref": "rec" }, { "ref": "panel" } ] },
            { "type": "InputRecorder", "other": { "ref": "rec" } } ] },
        { "id": "panel", "name": "Canvas", "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "Go", "components": [
              { "type": "RectTransform", "anchor": [0, 0], "pivot": [0, 0], "size": [100, 30] },
              { "type": "Button", "onClick": [ { "target": { "ref": "rec" }, "method": "Say", "arg": "clicked" } ] },
              { "type": "Text", "text": "Go" } ] } ] }
    ] }
    """;

    /// <summary>
    /// Start only loads; no frame has run when it returns. With dumpEvery at 0 the dump is a single
    /// object, otherwise an array of snapshots.
    /// </summary>
    private Session Start(string timeline, int frames, int dumpEvery = 0)
    {
        _c.Scene("T", Scene);
        var tl = _c.Write("tl.json", timeline);
        var s = new Session(new SessionOptions
        {
            Scene = "T", Frames = frames, InputTimeline = tl, ContentRoot = _c.Root, Headless = true,
            PrefsPath = Path.Combine(_c.Root, "prefs.json"), DumpPath = Path.Combine(_c.Root, "dump.json"), DumpEvery = dumpEvery,
        });
        s.Start();
        return s;
    }

    [Fact]
    public void Timeline_values_hold_until_changed_and_edges_last_one_frame()
    {
        // Mixes events placed by frame and by time, and keys given by name and by number: 105 is
        // the same key as "I", so it releases what frame 10 pressed.
        var s = Start("""
        { "events": [
          { "frame": 0, "axis": "Vertical", "value": 1.0 },
          { "frame": 0, "legacyAxis": "Horizontal", "value": -0.5 },
          { "frame": 10, "key": "I", "down": true },
          { "time": 0.5, "key": 105, "down": false },
          { "frame": 40, "button": "Fire1", "down": true },
          { "frame": 45, "button": "Fire1", "down": false },
          { "frame": 50, "pointer": [640, 360], "mouse": 0, "down": true },
          { "frame": 51, "mouse": 0, "down": false },
          { "frame": 55, "axis": "Vertical", "value": null },
        ] }
        """, 60);
        var rec = s.Runtime.FindByPath("Rec")!.GetComponent<InputRecorder>()!;
        // Frame 20 lies between the press at 10 and the release at 30, so the key has to be held
        // although no event repeats it.
        while (s.Step()) { if (s.FramesRun == 20) Assert.True(rec.iHeld); }
        Assert.Equal(new[] { 10 }, rec.iDown);
        Assert.Equal(new[] { 30 }, rec.iUp);       // 0.5 s at 1/60 s a frame
        Assert.Equal(new[] { 40, 50 }, rec.fireDown);   // the left mouse button is Fire1 too
        // The pointer is moved in the same event as the press, so the click must already see the
        // new position.
        Assert.Equal(new[] { 640 }, rec.clicks);
        Assert.Equal(0f, rec.vertical);            // let go at frame 55
        // No later event touches this axis, so its value from frame 0 lasts to the end.
        Assert.Equal(-0.5f, rec.horizontal);
        Assert.Equal(60, s.FramesRun);
    }

    [Fact]
    public void Timeline_calls_press_buttons_and_reach_named_components()
    {
        // The first call presses the button, whose own event list then calls Say; the second calls
        // Say directly; the third has no target.
        var s = Start("""
        { "events": [
          { "frame": 2, "call": { "target": "Canvas/Go", "method": "onClick" } },
          { "frame": 4, "call": { "target": "Rec", "component": "InputRecorder", "method": "Say", "arg": "direct" } },
          { "frame": 5, "call": { "target": "Nowhere", "method": "Say" } },
        ] }
        """, 10);
        var rec = s.Runtime.FindByPath("Rec")!.GetComponent<InputRecorder>()!;
        // Three steps run frames 0, 1 and 2, so the press at frame 2 has happened while the call
        // at frame 4 has not yet overwritten lastArg.
        for (int i = 0; i < 3; i++) s.Step();
        Assert.Equal("clicked", rec.lastArg);
        while (s.Step()) { }
        Assert.Equal("direct", rec.lastArg);
        // A call to a missing object is logged as an error and the run goes on. Unlike a malformed
        // timeline, it can only be noticed when its frame comes, since objects may appear or
        // vanish during play.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no object at 'Nowhere'"));
    }

    [Fact]
    public void The_dump_shows_objects_fields_references_and_second_components()
    {
        // A key event without "down" counts as a press.
        var s = Start("""{ "events": [ { "frame": 3, "key": "I" } ] }""", 8);
        s.Prefs.SetInt("levelReached", 2);
        while (s.Step()) { }
        s.Finish();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_c.Root, "dump.json")));
        var root = doc.RootElement;
        Assert.Equal((8, "T"), (root.GetProperty("frame").GetInt32(), root.GetProperty("scene").GetString()));
        var rec = root.GetProperty("objects")[0];
        Assert.Equal("Rec", rec.GetProperty("path").GetString());
        var first = rec.GetProperty("components").GetProperty("InputRecorder");
        // The first component of a type is listed under the plain type name; the second gets "#2"
        // added.
        var second = rec.GetProperty("components").GetProperty("InputRecorder#2");
        Assert.Equal(3, first.GetProperty("iDown")[0].GetInt32());
        // One tick in each of the 8 frames.
        Assert.Equal(8, first.GetProperty("secretTicks").GetInt32());         // private run-time state too
        Assert.Equal("n", first.GetProperty("note").GetProperty("text").GetString());
        Assert.Equal(2, first.GetProperty("note").GetProperty("numbers")[1].GetInt32());
        Assert.Equal(new[] { "Rec", "Canvas" }, first.GetProperty("friends").EnumerateArray().Select(e => e.GetString()));
        // References are written as the path of the object they point to, even when the field
        // holds a component, as here.
        Assert.Equal("Rec", second.GetProperty("other").GetString());
        Assert.Equal(JsonValueKind.Null, first.GetProperty("other").ValueKind);
        var go = root.GetProperty("objects")[1].GetProperty("children")[0];
        Assert.Equal("Canvas/Go", go.GetProperty("path").GetString());
        Assert.Equal("Go", go.GetProperty("components").GetProperty("Text").GetProperty("text").GetString());
        Assert.True(go.GetProperty("components").GetProperty("Button").GetProperty("interactable").GetBoolean());
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        Assert.Contains(root.GetProperty("log").EnumerateArray(), e => e.GetProperty("text").GetString() == "scene 'T' loaded");
        // A new store reads the file from disk, so this proves that the value was saved and not
        // only kept in memory.
        Assert.Equal(2, new PreferenceStore(Path.Combine(_c.Root, "prefs.json")).GetInt("levelReached"));
    }

    [Fact]
    public void Dump_every_writes_an_array_of_snapshots()
    {
        var s = Start("""{ "events": [] }""", 10, dumpEvery: 4);
        while (s.Step()) { }
        s.Finish();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_c.Root, "dump.json")));
        // Every fourth frame gives 4 and 8; the state at the end, frame 10, is added although 10
        // is not a multiple of 4.
        Assert.Equal(new[] { 4, 8, 10 }, doc.RootElement.EnumerateArray().Select(e => e.GetProperty("frame").GetInt32()));
    }

    /// <summary>
    /// "I, Space" and " 5" are there because .NET's enum parsing accepts comma-separated lists and
    /// numbers with leading blanks; the timeline reader has to turn both down itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ { "key": "I" } ] }""", "exactly one of")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "Banana" } ] }""", "unknown key \"Banana\"")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "I, Space" } ] }""", "unknown key \"I, Space\"")]
    [InlineData("""{ "events": [ { "frame": 1, "key": " 5" } ] }""", "unknown key \" 5\"")]
    [InlineData("""{ "events": [ { "frame": 1, "axis": "Vertical" } ] }""", "needs a \"value\"")]
    [InlineData("""{ "events": [ { "frame": 1, "jump": true } ] }""", "unknown key \"jump\"")]
    [InlineData("""{ "evnts": [] }""", "expected { \"events\"")]
    public void A_bad_timeline_stops_the_run_before_it_starts(string timeline, string words)
    {
        // The exception comes out of Start, before any Step, so a bad timeline never plays in
        // part.
        var e = Assert.Throws<SessionSetupException>(() => Start(timeline, 1));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void Steady_session_frames_with_a_timeline_make_no_garbage()
    {
        // The key event at frame 400 lies beyond the 250 frames stepped here. It keeps the
        // timeline unfinished while memory is measured, and its press cannot grow the recorder's
        // list in that time.
        var s = Start("""{ "events": [ { "frame": 0, "axis": "Vertical", "value": 1 }, { "frame": 400, "key": "I" } ] }""", 500);
        // Warm-up: first-time work such as compiling methods and growing buffers allocates memory
        // and must be over before counting starts.
        for (int i = 0; i < 50; i++) s.Step();
        // The counter covers this thread only, so other threads cannot disturb the result, but
        // work that Step handed to them would not be counted either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) s.Step();
        // Exactly zero over 200 frames: even one small allocation per frame would in time bring on
        // garbage collections and uneven frame times.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
