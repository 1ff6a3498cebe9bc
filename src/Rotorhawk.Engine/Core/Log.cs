using System.Text;

namespace Rotorhawk.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(float Time, LogLevel Level, string Text);

/// <summary>
/// The lines one world (or one thread without a world) has logged, kept for dumps and tests. Worlds made on one
/// thread share their thread's book; worlds on two threads never see each other's lines.
/// </summary>
public sealed class LogBook
{
    [ThreadStatic] private static LogBook? t_book;

    /// <summary>The book of this thread: what it logs while no world runs on it, and what its new worlds go on with.</summary>
    public static LogBook OfThread => t_book ??= new LogBook();

    private readonly object _lock = new();
    private readonly List<LogEntry> _entries = new(1024);
    // The file this book's lines also go to (the game's log file), and the last line written out with how often it
    // came again since: a repeat is counted, not written again.
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private string? _lastText;
    private LogLevel _lastLevel;
    private int _repeats;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    internal void Add(LogEntry entry, bool emit = true)
    {
        lock (_lock)
        {
            if (_entries.Count >= Log.MaxKept) _entries.RemoveRange(0, Log.MaxKept / 10);
            _entries.Add(entry);
            if (!emit) return;
            if (entry.Level == _lastLevel && entry.Text == _lastText) _repeats++;
            else
            {
                FlushRepeats(entry.Time);
                _lastText = entry.Text;
                _lastLevel = entry.Level;
                Emit(entry.Time, entry.Level, entry.Text);
            }
        }
    }

    public bool Contains(string text)
    {
        lock (_lock)
        {
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].Text == text) return true;
            return false;
        }
    }

    public int Count(string text)
    {
        lock (_lock)
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].Text == text) n++;
            return n;
        }
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    // A line is written in pieces, its numbers formatted into this buffer: a behaviour logging a fixed line in
    // play ("done") makes no garbage.
    private readonly char[] _stamp = new char[64];

    private void Emit(float t, LogLevel level, ReadOnlySpan<char> text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (Log.ToConsole)
        {
            var err = Console.Error;
            t.TryFormat(_stamp, out int n, "0.000", inv);
            err.Write('[');
            for (int pad = n; pad < 8; pad++) err.Write(' ');
            err.Write(_stamp.AsSpan(0, n));
            err.Write(level == LogLevel.Error ? "] ERROR " : "] info  ");
            err.Write(text);
            err.WriteLine();
        }
        if (_file == null) return;
        try
        {
            DateTime.Now.TryFormat(_stamp, out int date, "O", inv);
            _stamp[date++] = ' ';
            _stamp[date++] = '[';
            t.TryFormat(_stamp.AsSpan(date), out int time, "0.000", inv);
            date += time;
            var levelText = level == LogLevel.Error ? "] Error: " : "] Info: ";
            levelText.CopyTo(_stamp.AsSpan(date));
            date += levelText.Length;
            long bytes = date + Encoding.UTF8.GetByteCount(text) + 1;
            if (_fileBytes + bytes > Log.MaxFileBytes) Rotate();
            if (_file == null) return;
            _file.Write(_stamp.AsSpan(0, date));
            _file.Write(text);
            _file.WriteLine();
            _fileBytes += bytes;
        }
        catch (IOException) { CloseFileLocked(); }
    }

    private void FlushRepeats(float t)
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        Span<char> line = stackalloc char[64];
        const string Head = "(the line before came ";
        Head.CopyTo(line);
        n.TryFormat(line[Head.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        int at = Head.Length + digits;
        var tail = n == 1 ? " more time)" : " more times)";
        tail.CopyTo(line[at..]);
        Emit(t, _lastLevel, line[..(at + tail.Length)]);
    }

    // The current file becomes NAME.1 and a new one starts, so the log never takes more than twice the cap.
    private void Rotate()
    {
        var path = _filePath!;
        _file!.Dispose();
        _file = null;
        File.Move(path, path + ".1", overwrite: true);
        OpenLocked(path);
    }

    private void OpenLocked(string path)
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = fs.Length;
        _filePath = path;
        _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Also appends this book's lines to a file; a file that cannot be opened leaves them in memory and on the console.</summary>
    internal void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // Opening a pipe in the file's place would wait for a reader for ever.
            if (File.Exists(path) && SafeFile.Refusal(path, long.MaxValue) is { } why)
            {
                Log.Error($"cannot open log file {path}: {why}; the log stays in memory and on the console");
                return;
            }
            lock (_lock)
            {
                _file?.Dispose();
                _file = null;
                OpenLocked(path);
                if (_fileBytes > Log.MaxFileBytes) Rotate();
            }
        }
        catch (Exception e)
        {
            Log.Error($"cannot open log file {path}", e);
        }
    }

    internal void CloseFile(float t)
    {
        lock (_lock)
        {
            FlushRepeats(t);
            _lastText = null;
            CloseFileLocked();
        }
    }
}

/// <summary>
/// The platform log: information and error lines stamped with game time, kept in the current world's
/// <see cref="LogBook"/> (else this thread's) and written to the console and that book's file.
/// </summary>
public static class Log
{
    public const int MaxKept = 20000;
    /// <summary>Size at which the log file is renamed to <c>NAME.1</c> (replacing an older one) and begun afresh.</summary>
    public static long MaxFileBytes { get; set; } = 8L << 20;

    /// <summary>Writes lines to standard error as they come (the runner and the game turn this on).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>The book lines go to now: the current world's, else this thread's.</summary>
    public static LogBook Book => Runtime.CurrentOrNull?.LogBook ?? LogBook.OfThread;

    public static IReadOnlyList<LogEntry> Entries => Book.Entries;

    public static event Action<LogEntry>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text, Exception? e = null)
        => Write(LogLevel.Error, e == null ? text : $"{text}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string text)
    {
        var rt = Runtime.CurrentOrNull;
        float t = rt?.Clock.Time ?? 0f;
        var entry = new LogEntry(t, level, text);
        var book = rt?.LogBook ?? LogBook.OfThread;
        book.Add(entry);
        // A listener that throws must not turn a log line into an exception inside the frame.
        try { Written?.Invoke(entry); }
        catch (Exception e) { book.Add(new LogEntry(t, LogLevel.Error, $"log listener threw: {e.GetType().Name}: {e.Message}"), emit: false); }
    }

    public static bool Contains(string text) => Book.Contains(text);

    public static int Count(string text) => Book.Count(text);

    public static void Clear() => Book.Clear();

    /// <summary>
    /// Also appends the current book's lines (the current world's, else this thread's, which the worlds it makes go on
    /// with) to a file; a file that cannot be opened leaves the log in memory and on the console.
    /// </summary>
    public static void OpenFile(string path) => Book.OpenFile(path);

    public static void CloseFile() => Book.CloseFile(Runtime.CurrentOrNull?.Clock.Time ?? 0f);
}
