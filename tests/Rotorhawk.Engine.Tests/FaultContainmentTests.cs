/*
 * Checks that faults and overload in play stay contained: handlers that throw, frames that need
 * too many physics steps, calls that cannot be made by name, and a log file that would grow
 * without bound. Most tests run a Runtime for many frames and then count matching lines in
 * Log.Entries. Log and its file settings are static, so the constructor clears the entries, and
 * Dispose closes the file and puts the size cap back.
 */
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Tests;

/// <summary>Throws from every frame tick, and from its start with another cause.</summary>
public sealed class Faulty : Behaviour
{
    /// <summary>
    /// Raised before the throw, so it counts the calls made even though none of them completes.
    /// </summary>
    public int ticks;
    protected internal override void OnStart() => throw new FormatException("bad start");
    protected internal override void OnTick()
    {
        ticks++;
        throw new InvalidOperationException($"tick {ticks}");
    }
}

/// <summary>What keeps a fault in play to one log line and one frame: handler faults, slow frames, long runs, the log file.</summary>
public class FaultContainmentTests : IDisposable
{
    /// <summary>
    /// A new name per instance keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-faults-" + Guid.NewGuid().ToString("N"));

    public FaultContainmentTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Clear();
    }

    public void Dispose()
    {
        // Closed before the directory is deleted, since an open file can block the deletion.
        Log.CloseFile();
        // The cap is static, so the 4000 bytes set by one test would otherwise carry over to later
        // ones; 8L << 20 is 8 MiB.
        Log.MaxFileBytes = 8L << 20;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_behaviour_that_throws_every_frame_is_logged_once_per_cause_and_the_frames_go_on()
    {
        var rt = new Runtime();
        var faulty = rt.CreateObject("f").AddComponent<Faulty>();
        var other = rt.CreateObject("g").AddComponent<Faulty>();
        rt.Run(100);
        Assert.Equal(100, faulty.ticks);
        // The exception text changes with each tick ("tick 1", "tick 2"), so one line in 100
        // frames shows that repeats are not told apart by message.
        Assert.Equal(1, Log.Entries.Count(e => e.Text.StartsWith("frame tick of Faulty on 'f' threw")));
        Assert.Equal(1, Log.Entries.Count(e => e.Text.StartsWith("start of Faulty on 'f' threw")));
        // The same fault of the same class on another object gets a line of its own.
        Assert.Equal(1, Log.Entries.Count(e => e.Text.StartsWith("frame tick of Faulty on 'g' threw")));
        // Faults are still counted after logging stops, by behaviour, phase and exception type.
        Assert.Equal(100, Runtime.HandlerFaultCount(faulty, "frame tick", typeof(InvalidOperationException)));
        Assert.Equal(100, other.ticks);
    }

    [Theory]
    [InlineData(0.001f, 1f)]       // the shortest step a scene may have
    [InlineData(0.02f, 100f)]      // the largest time scale
    public void A_frame_runs_a_bounded_number_of_physics_steps_and_says_once_that_the_game_is_slow(float step, float scale)
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = step;
        rt.Clock.Scale = scale;
        long before = rt.Clock.PhysicsStepCount;
        rt.Run(10, 1f / 3f);
        // A frame of 1/3 s would need about 333 steps at 0.001 s, or about 1667 at 0.02 s and
        // scale 100. Both exceed the limit, so each of the 10 frames must run exactly the limit.
        Assert.Equal(10 * rt.Clock.MaxStepsPerFrame, rt.Clock.PhysicsStepCount - before);
        Assert.True(rt.Clock.DroppedSteps > 0);
        Assert.Equal(1, Log.Entries.Count(e => e.Text.StartsWith("the game is running slow")));
        Assert.Equal(10 * scale / 3f, rt.Clock.Time, 2);   // game time itself is not dropped
    }

    [Fact]
    public void Game_time_stays_exact_over_a_long_run()
    {
        var rt = new Runtime();
        const int frames = 200_000;   // almost an hour at 60 frames a second
        rt.Run(frames, 1f / 60f);
        // Widens the float step that Run receives instead of using 1.0 / 60: the two differ by
        // about 9e-10 s, which over 200,000 frames grows to roughly 0.0002 s and would fail at six
        // decimals.
        double expected = frames * (double)(1f / 60f);
        Assert.Equal(expected, rt.Clock.TimeAsDouble, 6);
        Assert.Equal((float)expected, rt.Clock.Time);
        Assert.Equal(expected, rt.Clock.UnscaledTimeAsDouble, 6);
    }

    [Fact]
    public void A_call_that_cannot_be_made_by_name_is_logged_and_the_frame_goes_on()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("fx");
        o.AddComponent<ParticleSystem>();
        var list = new EventList();
        // The bad call stands first, so the effect of the second one proves that the list carried
        // on.
        list.calls.Add(new EventCall { target = o, component = nameof(ParticleSystem), method = "get_Particles" });
        list.calls.Add(new EventCall { target = o, method = "SetActive", arg = false });
        list.Invoke();
        Assert.False(o.ActiveSelf);   // the rest of the list still ran
        Assert.Contains(Log.Entries, e => e.Text.Contains("ParticleSystem.get_Particles") && e.Text.Contains("cannot be called"));
        Messages.Send(o, "get_Particles");   // a message finds no receiver it could call, and says nothing
    }

    [Fact]
    public void The_log_file_is_capped_and_rotated_and_a_repeated_line_is_counted()
    {
        var path = Path.Combine(_dir, "rotorhawk.log");
        // The 400 numbered lines below need at least 8000 bytes, so a cap this low forces a
        // rotation.
        Log.MaxFileBytes = 4000;
        Log.OpenFile(path);
        for (int i = 0; i < 1000; i++) Log.Error("the same fault");
        Log.Info("something else");
        for (int i = 0; i < 400; i++) Log.Info($"line {i} of a long run");
        Log.CloseFile();

        Assert.True(File.Exists(path + ".1"));
        // The 200 bytes of slack allow the file to run a little past the cap.
        Assert.True(new FileInfo(path).Length <= 4000 + 200);
        Assert.True(new FileInfo(path + ".1").Length <= 4000 + 200);
        Assert.Contains("line 399 of a long run", File.ReadAllText(path));
        Assert.Equal(1000, Log.Count("the same fault"));   // the in-memory log (dumps) keeps every line
    }

    [Fact]
    public void A_repeated_line_is_written_once_with_its_count()
    {
        var path = Path.Combine(_dir, "rotorhawk.log");
        Log.OpenFile(path);
        for (int i = 0; i < 1000; i++) Log.Error("the same fault");
        // A different line ends the run of repeats, so the count must be written ahead of it.
        Log.Info("something else");
        Log.CloseFile();
        var lines = File.ReadAllLines(path);
        Assert.Single(lines, l => l.EndsWith("Error: the same fault"));
        // Of the 1000 equal lines one is written out, which leaves 999 to be counted.
        Assert.Single(lines, l => l.EndsWith("(the line before came 999 more times)"));
        Assert.EndsWith("something else", lines[^1]);
    }
}
