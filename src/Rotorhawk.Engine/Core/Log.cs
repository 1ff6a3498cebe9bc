using System.Text;

namespace Rotorhawk.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(float Time, LogLevel Level, string Text);

/// <summary>The platform log: information and error lines stamped with game time, kept for dumps, written to the console and a file.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static readonly List<LogEntry> s_entries = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static long s_fileBytes;
    // The last line written out and how often it came again since: a repeat is counted, not written again.
    private static string? s_lastText;
    private static LogLevel s_lastLevel;
    private static int s_repeats;
    public const int MaxKept = 20000;
    /// <summary>Size at which the log file is renamed to <c>NAME.1</c> (replacing an older one) and begun afresh.</summary>
    public static long MaxFileBytes { get; set; } = 8L << 20;

    /// <summary>Writes lines to standard error as they come (the runner and the game turn this on).</summary>
    public static bool ToConsole { get; set; }

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (s_lock) return s_entries.ToArray(); }
    }

    public static event Action<LogEntry>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text, Exception? e = null)
        => Write(LogLevel.Error, e == null ? text : $"{text}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string text)
    {
        float t = Runtime.CurrentOrNull?.Clock.Time ?? 0f;
        var entry = new LogEntry(t, level, text);
        lock (s_lock)
        {
            if (s_entries.Count >= MaxKept) s_entries.RemoveRange(0, MaxKept / 10);
            s_entries.Add(entry);
            if (level == s_lastLevel && text == s_lastText) s_repeats++;
            else
            {
                FlushRepeats(t);
                s_lastText = text;
                s_lastLevel = level;
                Emit(t, level, text);
            }
        }
        // A listener that throws must not turn a log line into an exception inside the frame.
        try { Written?.Invoke(entry); }
        catch (Exception e) { lock (s_lock) s_entries.Add(new LogEntry(t, LogLevel.Error, $"log listener threw: {e.GetType().Name}: {e.Message}")); }
    }

    private static void Emit(float t, LogLevel level, string text)
    {
        if (ToConsole) Console.Error.WriteLine($"[{t,8:0.000}] {(level == LogLevel.Error ? "ERROR" : "info ")} {text}");
        if (s_file == null) return;
        var line = $"{DateTime.Now:O} [{t:0.000}] {level}: {text}";
        try
        {
            if (s_fileBytes + line.Length > MaxFileBytes) Rotate();
            s_file?.WriteLine(line);
            s_fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (IOException) { CloseFileLocked(); }
    }

    private static void FlushRepeats(float t)
    {
        if (s_repeats == 0) return;
        int n = s_repeats;
        s_repeats = 0;
        Emit(t, s_lastLevel, $"(the line before came {n} more time{(n == 1 ? "" : "s")})");
    }

    // The current file becomes NAME.1 and a new one starts, so the log never takes more than twice the cap.
    private static void Rotate()
    {
        var path = s_filePath!;
        s_file!.Dispose();
        s_file = null;
        File.Move(path, path + ".1", overwrite: true);
        OpenLocked(path);
    }

    private static void OpenLocked(string path)
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        s_fileBytes = fs.Length;
        s_filePath = path;
        s_file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
    }

    public static bool Contains(string text)
    {
        lock (s_lock) return s_entries.Exists(e => e.Text == text);
    }

    public static int Count(string text)
    {
        lock (s_lock) return s_entries.FindAll(e => e.Text == text).Count;
    }

    public static void Clear()
    {
        lock (s_lock) s_entries.Clear();
    }

    /// <summary>Also appends every line to a file; a file that cannot be opened leaves the log in memory and on the console.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // Opening a pipe in the file's place would wait for a reader for ever.
            if (File.Exists(path) && SafeFile.Refusal(path, long.MaxValue) is { } why)
            {
                Error($"cannot open log file {path}: {why}; the log stays in memory and on the console");
                return;
            }
            lock (s_lock)
            {
                s_file?.Dispose();
                s_file = null;
                OpenLocked(path);
                if (s_fileBytes > MaxFileBytes) Rotate();
            }
        }
        catch (Exception e)
        {
            Error($"cannot open log file {path}", e);
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            FlushRepeats(Runtime.CurrentOrNull?.Clock.Time ?? 0f);
            s_lastText = null;
            CloseFileLocked();
        }
    }
}
