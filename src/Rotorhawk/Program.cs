/*
 * Turns a command line into one of three jobs: checking scene files, rewriting them in one layout,
 * or running a session in a window or headless. Main branches on the first argument; without a
 * subcommand, Parse fills the SessionOptions, Main adds the content folder, world setup and
 * recording choice, and the Session is built from the result. Problems in arguments travel as
 * ArgumentException from the small value readers through Parse to Main, which turns them into exit
 * code 2. Code 1 means a run that failed or, from a format check, files that need rewriting.
 */
using System.Globalization;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk;

public static class Program
{
    private const string Usage = """
        usage: rotorhawk [--headless] [--scene NAME_OR_PATH] [--frames N | --seconds S] [--dt SECONDS]
                         [--seed N] [--input TIMELINE.json] [--prefs PREFS.json] [--dump STATE.json]
                         [--dump-every N] [--autopilot] [--screenshot FILE.png] [--window WxH] [--stats] [--alloc-sites]
                         [--record REPLAY.json]
               rotorhawk validate FILE.json...
               rotorhawk format [--check] FILE.json...
        """;

    public static int Main(string[] args)
    {
        GameSetup.Register();
        var content = ContentFolder.Find();
        // A subcommand counts only as the first argument: "--headless validate" goes to Parse,
        // which rejects "validate" as unknown.
        if (args.Length > 0 && args[0] == "validate") return Validate(args[1..], content);
        if (args.Length > 0 && args[0] == "format") return FormatFiles(args[1..]);

        SessionOptions? options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"rotorhawk: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Null is a request for help, not an error, so the usage goes to standard output with code
        // 0.
        if (options == null) { Console.WriteLine(Usage); return 0; }
        options.ContentRoot = content;
        options.SetUpWorld = GameSetup.Install;

        Log.ToConsole = true;
        Log.OpenFile(Path.Combine(DataFolder.Path, "rotorhawk.log"));
        // The window keeps a recording of play for its replay key, unless the run follows a timeline.
        options.Recording = options.RecordPath != null || (!options.Headless && options.InputTimeline == null);
        var session = new Session(options);
        try
        {
            // Start comes first because the autopilot is handed the session's Runtime.
            session.Start();
            if (options.Autopilot) AutopilotDirector.Start(session.Runtime);
            if (options.Headless)
            {
                // Only a warning: the headless run still goes ahead and returns 0.
                if (options.ScreenshotPath != null) Console.Error.WriteLine("rotorhawk: --screenshot needs the window; a headless run draws nothing");
                session.RunHeadless();
                return 0;
            }
            int code = Rotorhawk.Desktop.DesktopHost.Run(session);
            session.Finish();
            return code;
        }
        catch (SessionSetupException e)
        {
            // A setup problem shares code 2 with bad arguments, and is printed without the
            // exception type or a log entry.
            Console.Error.WriteLine($"rotorhawk: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"rotorhawk: {e.GetType().Name}: {e.Message}");
            Log.Error("the run failed", e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Checks scene and template files as loading would; 0 when all load, 2 otherwise.</summary>
    private static int Validate(string[] files, string content)
    {
        if (files.Length == 0)
        {
            Console.Error.WriteLine("rotorhawk: validate needs one or more scene or template files");
            return 2;
        }
        // Masks may name layers, so the names must be known before anything is checked.
        try { Rotorhawk.Engine.Physics.Layers.LoadFile(Path.Combine(content, "layers.json")); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            // Without the layer names no listed file is checked at all.
            Console.Error.WriteLine($"invalid {e.Message}");
            return 2;
        }
        int bad = 0;
        foreach (var f in files)
        {
            try
            {
                // Thrown inside the loop's own try, so a missing file is counted as bad and the
                // files after it are still checked.
                if (!File.Exists(f)) throw new SceneLoadException(f, "", "", "no such file");
                SceneLoader.Validate(f, content);
                Console.WriteLine($"ok      {f}");
            }
            catch (SceneLoadException e)
            {
                bad++;
                Console.Error.WriteLine($"invalid {e.Message}");
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                // A fault loading does not name still makes this file invalid, not the whole check a crash.
                bad++;
                Console.Error.WriteLine($"invalid {f}: {e.Message}");
            }
        }
        return bad == 0 ? 0 : 2;
    }

    /// <summary>
    /// Rewrites scene and template files in the canonical layout; with --check only lists the files
    /// that are not in it (exit 1), as a check before a commit. Malformed files are reported, exit 2.
    /// </summary>
    private static int FormatFiles(string[] args)
    {
        // The flag is seen only in first place; anywhere later it is taken for a file name.
        bool check = args.Length > 0 && args[0] == "--check";
        var files = check ? args[1..] : args;
        if (files.Length == 0)
        {
            Console.Error.WriteLine("rotorhawk: format needs one or more scene or template files");
            return 2;
        }
        int bad = 0, changed = 0;
        foreach (var f in files)
        {
            try
            {
                var text = File.ReadAllText(f);
                var formatted = SceneFormatter.Format(text);
                // The comparison is exact, so a file that differs only in whitespace counts as
                // changed, and one already in the layout is never written.
                if (formatted == text) continue;
                changed++;
                if (check) Console.WriteLine($"not formatted {f}");
                else { File.WriteAllText(f, formatted); Console.WriteLine($"formatted {f}"); }
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException
                                          or InvalidOperationException)
            {
                bad++;
                Console.Error.WriteLine($"invalid {f}: {e.Message}");
            }
        }
        // A bad file outranks a changed one: one malformed and one unformatted file give 2.
        // Without --check, successful rewrites give 0.
        if (bad > 0) return 2;
        return check && changed > 0 ? 1 : 0;
    }

    /// <summary>The options of a run; null for --help. Throws <see cref="ArgumentException"/> on bad arguments.</summary>
    internal static SessionOptions? Parse(string[] args)
    {
        // Options are applied in order, so a repeated one overwrites the earlier value: "--seed 1
        // --seed 2" leaves 2.
        var o = new SessionOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // whatever comes next, even a word with dashes: "--scene --stats" sets the scene to
            // "--stats" and leaves Stats alone.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--stats": o.Stats = true; break;
                case "--alloc-sites": o.Stats = o.AllocationSites = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--frames": o.Frames = Int(a, Next(), 0); break;
                case "--seconds": o.Seconds = Float(a, Next(), 0f); break;
                case "--dt":
                    // The lower bound keeps out zero and negative steps; with the check below,
                    // 0.00001 to 1 is accepted.
                    o.Dt = Float(a, Next(), 1e-5f);
                    if (o.Dt > 1f) throw new ArgumentException("--dt is at most 1 second");
                    break;
                case "--seed": o.Seed = Int(a, Next(), int.MinValue); break;
                case "--input": o.InputTimeline = Existing(a, Next()); break;
                case "--record": o.RecordPath = FilePath(a, Next()); break;
                case "--prefs": o.PrefsPath = FilePath(a, Next()); break;
                case "--dump": o.DumpPath = FilePath(a, Next()); break;
                // The minimum of 1 lets the check after the loop read a positive DumpEvery as
                // "option given".
                case "--dump-every": o.DumpEvery = Int(a, Next(), 1); break;
                case "--screenshot": o.ScreenshotPath = FilePath(a, Next()); break;
                case "--window":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    // Each side must be 16 to 16384. "1280x720" splits into two numbers; "1280x"
                    // fails on its empty second part and "800x600x2" on its three parts.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 16 || h < 16 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT such as 1280x720, not '{v}'");
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    o.WindowSizeGiven = true;
                    break;
                }
                // Returns at once, so order matters: "--help --bogus" shows the usage, while
                // "--bogus --help" has already thrown.
                case "-h" or "--help": return null;
                default: throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        // Rules between options wait until the loop is over, so they hold in whichever order the
        // options were given.
        if (o.Frames.HasValue && o.Seconds.HasValue) throw new ArgumentException("give --frames or --seconds, not both");
        if (o.DumpEvery > 0 && o.DumpPath == null) throw new ArgumentException("--dump-every needs --dump");
        if (o.RecordPath != null && o.InputTimeline != null) throw new ArgumentException("a run is recorded (--record) or follows a timeline (--input), not both");
        return o;
    }

    /// <summary>
    /// Text that is no number, an overflow such as 3000000000 and a value below min all end in the
    /// same error. With int.MinValue, as --seed passes, the message names no lower bound.
    /// </summary>
    private static int Int(string name, string v, int min)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min ? n
            : throw new ArgumentException($"{name} takes a whole number{(min > int.MinValue ? $" from {min}" : "")}, not '{v}'");

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on every machine, and "1,5" is refused.
    /// IsFinite is needed because "NaN" and "Infinity" parse successfully.
    /// </summary>
    private static float Float(string name, string v, float min)
        => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min ? f
            : throw new ArgumentException($"{name} takes a number from {min.ToString(CultureInfo.InvariantCulture)}, not '{v}'");

    /// <summary>
    /// Rejects only a blank path; whether the file exists is not checked, as an output file may not
    /// be there yet.
    /// </summary>
    private static string FilePath(string name, string path)
        => string.IsNullOrWhiteSpace(path) ? throw new ArgumentException($"{name} needs a file path, not an empty one") : path;

    /// <summary>
    /// Fails during parsing, before a session is built; a folder's path is refused too, since
    /// File.Exists is true only for files.
    /// </summary>
    private static string Existing(string name, string path)
        => File.Exists(path) ? path : throw new ArgumentException($"{name}: no file '{path}'");
}
