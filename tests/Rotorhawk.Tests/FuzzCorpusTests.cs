/*
 * Puts the generated corpus through the engine in this process and sorts each case into an
 * Outcome. The test copies the shipped content to a working folder, adds the special files, writes
 * the cases, and then runs them one after another. Run gives a case its own thread and a time
 * limit, and Classify on that thread validates the scene, plays it and reads the log. The log is
 * shared by the whole process, so it is cleared before each case and cases must not overlap.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;
using Xunit.Abstractions;

namespace Rotorhawk.Tests;

/// <summary>
/// The generated corpus of malformed scenes and templates: each one is a clean error naming its file, or loads and
/// runs 60 frames with no exception in the log, within a few seconds.
/// </summary>
[Collection(Measured.Alone)]
public class FuzzCorpusTests : IDisposable
{
    /// <summary>
    /// CleanError and Loads pass; the other three are reported as faults.
    /// </summary>
    public enum Outcome { CleanError, Loads, LoadsWithException, Crash, Hang }

    /// <summary>
    /// Matches whole words that end in Exception, such as NullReferenceException or Exception
    /// alone, but not "Exceptions".
    /// </summary>
    private static readonly Regex s_exception = new(@"\b\w*Exception\b", RegexOptions.Compiled);
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(8);

    private readonly ITestOutputHelper _out;
    private readonly string _dir;
    private readonly bool _keep;

    public FuzzCorpusTests(ITestOutputHelper output)
    {
        _out = output;
        // ROTORHAWK_FUZZ_DIR keeps the corpus (content/ with the cases under scenes/) for a look or a run through the executable.
        var kept = Environment.GetEnvironmentVariable("ROTORHAWK_FUZZ_DIR");
        _keep = !string.IsNullOrEmpty(kept);
        _dir = _keep ? Path.GetFullPath(kept!) : Path.Combine(Path.GetTempPath(), "rotorhawk-fuzz-" + Guid.NewGuid().ToString("N"));
        GameSetup.Register();
    }

    public void Dispose()
    {
        if (_keep) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_malformed_scene_is_a_clean_error_or_runs_60_clean_frames()
    {
        var shipped = ContentFolder.Find();
        var content = Path.Combine(_dir, "content");
        // The cases go into a copy, so the shipped folder stays untouched. The copy also creates
        // the scenes and templates folders that Write needs.
        CopyFolder(shipped, content);
        FuzzCorpus.PrepareContent(content);
        // Reads the shipped folder and not the copy, so special files, and cases left in a kept
        // folder, never become the base of new variants.
        var cases = FuzzCorpus.Generate(shipped);
        foreach (var c in cases) Write(content, c);

        var counts = new Dictionary<Outcome, int>();
        var faults = new List<string>();
        var slowest = (name: "", seconds: 0.0);
        var total = Stopwatch.StartNew();
        foreach (var c in cases)
        {
            var sw = Stopwatch.StartNew();
            var (outcome, detail) = Run(c, content);
            double s = sw.Elapsed.TotalSeconds;
            if (s > slowest.seconds) slowest = (c.Name, s);
            if (s > 2) _out.WriteLine($"{c.Name} ({c.Made}): {s:0.0} s");
            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
            // Faults are collected instead of asserted here, so one run reports them all.
            if (outcome is not (Outcome.CleanError or Outcome.Loads)) faults.Add($"{c.Name} ({c.Made}): {outcome}: {detail}");
        }
        _out.WriteLine($"{cases.Count} cases in {total.Elapsed.TotalSeconds:0.0} s, slowest {slowest.name} {slowest.seconds:0.00} s: "
                       + string.Join(", ", Enum.GetValues<Outcome>().Select(o => $"{o} {counts.GetValueOrDefault(o)}")));
        foreach (var f in faults) _out.WriteLine(f);
        Assert.True(faults.Count == 0, $"{faults.Count} faulty cases:\n" + string.Join("\n", faults.Take(40)));
    }

    private (Outcome, string) Run(FuzzCase c, string content)
    {
        (Outcome, string) result = (Outcome.Hang, $"still running after {s_limit.TotalSeconds} s");
        // The stack is 64 MiB, which gives deeply nested cases room to recurse; a stack overflow
        // cannot be caught and would end the whole test run. A background thread cannot keep the
        // process alive if it hangs.
        var worker = new Thread(() => result = Classify(c, content), 64 << 20) { IsBackground = true };
        worker.Start();
        // A case that hangs leaves its thread behind; the test has failed by then anyway.
        worker.Join(s_limit);
        return result;
    }

    private static (Outcome, string) Classify(FuzzCase c, string content)
    {
        // The error must contain the case name. The template copies of a case start with that name
        // too, so an error that names fuzz_0012_t.json also counts for fuzz_0012.
        var scene = Path.Combine(content, "scenes", c.Name + ".json");
        (Outcome, string) Clean(Exception e) => e.Message.Contains(c.Name, StringComparison.Ordinal)
            ? (Outcome.CleanError, e.Message)
            : (Outcome.Crash, $"the error does not name the file: {e.Message}");
        Log.Clear();
        try
        {
            // Validation comes first and by itself, so an error there is labelled apart from one
            // that comes up while running.
            SceneLoader.Validate(scene, content);
        }
        catch (SceneLoadException e) { return Clean(e); }
        catch (Exception e) { return (Outcome.Crash, $"validate: {e.GetType().Name}: {e.Message}"); }

        try
        {
            var session = new Session(new SessionOptions
            {
                Scene = scene, Frames = 60, ContentRoot = content, Headless = true,
                PrefsPath = Path.Combine(content, "..", "prefs", c.Name + ".json"),
            });
            // Only a setup error from Start can be clean. The same exception thrown by Step or
            // Finish reaches the outer catch and counts as a crash.
            try { session.Start(); }
            catch (SessionSetupException e) { return Clean(e); }
            while (session.Step()) { }
            session.Finish();
        }
        catch (Exception e) { return (Outcome.Crash, $"run: {e.GetType().Name}: {e.Message}"); }
        // An error entry that mentions no exception is allowed, since a scene may log a complaint
        // and still run. When nothing matches, the default entry has a null Text.
        var thrown = Log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && s_exception.IsMatch(e.Text));
        return thrown.Text != null ? (Outcome.LoadsWithException, FirstLine(thrown.Text)) : (Outcome.Loads, "");
    }

    private static string FirstLine(string s) => s.Split('\n')[0];

    private static void Write(string content, FuzzCase c)
    {
        void Put(string path, string text)
        {
            // Latin-1 maps characters 0 to 255 to the byte of the same value, so the case decides
            // the exact bytes; the other branch encodes as UTF-8.
            if (c.RawBytes) File.WriteAllBytes(path, Encoding.Latin1.GetBytes(text));
            else File.WriteAllText(path, text);
        }
        Put(Path.Combine(content, "scenes", c.Name + ".json"), c.Scene);
        foreach (var (path, text) in c.Files) Put(Path.Combine(content, path), text);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Overwriting lets a kept folder be filled again by a later run.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
