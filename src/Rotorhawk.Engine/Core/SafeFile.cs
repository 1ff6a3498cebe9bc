using System.Runtime.InteropServices;
using System.Text;

namespace Rotorhawk.Engine;

/// <summary>A file the engine will not read: not a regular file, too large, not text. The message gives the reason.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads the files that come from outside (scenes, timelines, the preference file) only when they are regular files,
/// and never more than a stated size: a device, a pipe or a folder named by a file would otherwise hang the game
/// or fill its memory.
/// </summary>
public static class SafeFile
{
    public const long SceneLimit = 16L << 20;
    public const long TimelineLimit = 64L << 20;
    public const long PrefsLimit = 16L << 20;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Null when <paramref name="path"/> (after links) is a regular file of at most <paramref name="maxBytes"/>; else why it is not.</summary>
    public static string? Refusal(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return "no such file";
        var kind = Kind(path);
        if (kind != null) return $"it is {kind}, not a regular file";
        long length = new FileInfo(path).Length;
        if (length > maxBytes) return $"it is {length:N0} bytes, more than the {maxBytes >> 20} MB a file of this kind may have";
        return null;
    }

    /// <summary>The file's bytes; a <see cref="FileRefusedException"/> says why a file is refused, other IO errors pass through.</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        var why = Refusal(path, maxBytes);
        if (why != null) throw new FileRefusedException(why);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The size is checked again while reading: the file may grow after the check.
        var buffer = new MemoryStream();
        var chunk = new byte[64 << 10];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new FileRefusedException($"it holds more than the {maxBytes >> 20} MB a file of this kind may have");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte order mark is skipped); bytes that are not UTF-8 are refused with their line and column.</summary>
    public static string ReadText(string path, long maxBytes) => DecodeUtf8(ReadBytes(path, maxBytes));

    public static string DecodeUtf8(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return s_strictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            int at = Math.Max(0, FirstInvalid(bytes, start));
            var (line, column) = LineAndColumn(bytes, start, at);
            throw new FileRefusedException($"it is not UTF-8 text (line {line}, column {column})", e);
        }
    }

    /// <summary>
    /// Refuses JSON text whose strings escape half a UTF-16 pair (<c>"\ud800"</c>): the parser accepts it, but reading
    /// such a string throws, so it is caught here once with its line and column. Comments are skipped.
    /// </summary>
    public static void CheckJsonEscapes(string text)
    {
        bool inString = false;
        int pendingHigh = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (!inString)
            {
                if (ch == '"') inString = true;
                else if (ch == '/' && i + 1 < text.Length && text[i + 1] == '/') { while (i < text.Length && text[i] != '\n') i++; }
                else if (ch == '/' && i + 1 < text.Length && text[i + 1] == '*')
                {
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = end < 0 ? text.Length : end + 1;
                }
                continue;
            }
            int unit = -1;
            int at = i;
            if (ch == '\\' && i + 1 < text.Length)
            {
                if (text[i + 1] == 'u' && i + 5 < text.Length && int.TryParse(text.AsSpan(i + 2, 4), System.Globalization.NumberStyles.HexNumber, null, out int u)) { unit = u; i += 5; }
                else i++;
            }
            else if (ch == '"') { if (pendingHigh >= 0) Lone(text, pendingHigh); inString = false; continue; }
            bool high = unit is >= 0xD800 and <= 0xDBFF, low = unit is >= 0xDC00 and <= 0xDFFF;
            if (pendingHigh >= 0 && !low) Lone(text, pendingHigh);
            if (low && pendingHigh < 0) Lone(text, at);
            pendingHigh = high ? at : -1;
        }
    }

    private static void Lone(string text, int at)
    {
        int line = 1, column = 1;
        for (int i = 0; i < at; i++)
        {
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        throw new FileRefusedException($"a string holds half of a UTF-16 pair ({text.Substring(at, Math.Min(6, text.Length - at))}), which is not text (line {line}, column {column})");
    }

    private static int FirstInvalid(byte[] bytes, int start)
    {
        var decoder = s_strictUtf8.GetDecoder();
        var chars = new char[4];
        for (int i = start; i < bytes.Length; i++)
        {
            try { decoder.GetChars(bytes, i, 1, chars, 0, flush: i == bytes.Length - 1); }
            catch (DecoderFallbackException) { return i; }
        }
        return bytes.Length;
    }

    private static (int line, int column) LineAndColumn(byte[] bytes, int start, int at)
    {
        int line = 1, column = 1;
        for (int i = start; i < at && i < bytes.Length; i++)
        {
            if (bytes[i] == '\n') { line++; column = 1; }
            else if ((bytes[i] & 0xC0) != 0x80) column++;
        }
        return (line, column);
    }

    // ---------------------------------------------------------------- folder flush

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int NativeClose(int fd);

    /// <summary>
    /// Flushes a folder's own entry list to disk, so a rename done in it survives a power cut. Best effort: where the
    /// system cannot do it (or it fails), the rename is still as safe as the file system makes it.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = NativeOpen(folder, 0);
            if (fd < 0) return;
            // Best effort: a folder that cannot be synced still holds the renamed file.
            _ = NativeFsync(fd);
            _ = NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ---------------------------------------------------------------- file kind

    private const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

    // The runtime's own native layer: its file status record starts with flags and the mode on every platform it runs
    // on. Room is left beyond the fields known here, so a later runtime with a longer record writes into spare space.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid, Gid;
        public long Size, ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec, Dev, RDev, Ino;
        public uint UserFlags;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int NativeStat(string path, out FileStatus status);

    private static bool s_noNativeStat;

    /// <summary>What a file that is not regular is ("a named pipe"), or null for a regular file.</summary>
    private static string? Kind(string path)
    {
        if (OperatingSystem.IsWindows() || s_noNativeStat) return KindByLength(path);
        try
        {
            if (NativeStat(path, out var st) != 0) return null;
            return (st.Mode & S_IFMT) switch
            {
                S_IFREG => null,
                S_IFIFO => "a named pipe",
                S_IFCHR => "a character device",
                S_IFBLK => "a block device",
                S_IFSOCK => "a socket",
                S_IFDIR => "a folder",
                _ => "not an ordinary file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noNativeStat = true;
            return KindByLength(path);
        }
    }

    // Devices, pipes and the kernel's files all report no length; a regular empty file is no content either.
    private static string? KindByLength(string path) => new FileInfo(path).Length == 0 ? "empty or a device, pipe or socket" : null;
}
