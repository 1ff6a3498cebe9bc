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
    public const int MaxKept = 20000;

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
            if (ToConsole) Console.Error.WriteLine($"[{t,8:0.000}] {(level == LogLevel.Error ? "ERROR" : "info ")} {text}");
            s_file?.WriteLine($"{DateTime.Now:O} [{t:0.000}] {level}: {text}");
        }
        // A listener that throws must not turn a log line into an exception inside the frame.
        try { Written?.Invoke(entry); }
        catch (Exception e) { lock (s_lock) s_entries.Add(new LogEntry(t, LogLevel.Error, $"log listener threw: {e.GetType().Name}: {e.Message}")); }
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
            lock (s_lock)
            {
                s_file?.Dispose();
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
        }
        catch (Exception e)
        {
            Error($"cannot open log file {path}", e);
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }
}
