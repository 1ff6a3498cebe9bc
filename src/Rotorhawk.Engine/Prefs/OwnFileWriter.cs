using System.Runtime.InteropServices;
using System.Text;

namespace Rotorhawk.Engine;

/// <summary>
/// Writes one file the game owns over and over as <see cref="OwnFile.Write"/> does (a temp file beside it, a flush
/// to disk, one rename, a flush of the folder), with its paths found once. On Linux the writes go straight through
/// the system calls with the paths kept encoded, so a save in the middle of play (a new record, a level unlocked)
/// makes no garbage; elsewhere each write goes through <see cref="OwnFile.Write"/>.
/// </summary>
internal sealed class OwnFileWriter
{
    private readonly string _path;
    private readonly string _target;
    private readonly byte[] _targetZ, _tmpZ, _folderZ;

    public OwnFileWriter(string path)
    {
        _path = path;
        // A symbolic link is written through, as OwnFile does: the file it leads to is the one replaced.
        _target = OwnFile.Target(path);
        _targetZ = Encode(_target);
        _tmpZ = Encode(_target + ".tmp");
        _folderZ = Encode(Path.GetDirectoryName(_target)!);
        if (OperatingSystem.IsLinux()) Bind();
    }

    /// <summary>
    /// Each system call is bound to the C library at its first call, which allocates: calling each once here, with
    /// nothing to act on, binds them before the first save in play.
    /// </summary>
    private static void Bind()
    {
        byte nothing = 0;
        byte[] none = [0];
        _ = Close(-1);
        _ = Fsync(-1);
        _ = WriteBytes(-1, ref nothing, 0);
        _ = Open(none, O_RDONLY | O_CLOEXEC, 0);
        _ = Rename(none, none);
        _ = Mkdir(none, 0);
        _ = Marshal.GetLastPInvokeError();
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>; throws <see cref="IOException"/> when it cannot.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            OwnFile.Write(_path, bytes);
            return;
        }
        if (Mkdir(_folderZ, 0x1FF) != 0 && Marshal.GetLastPInvokeError() != EEXIST)
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!); // a folder above is missing too
        int fd = Open(_tmpZ, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0x1B6);
        if (fd < 0) throw Failure("open", _target + ".tmp");
        try
        {
            while (bytes.Length > 0)
            {
                nint n = WriteBytes(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    throw Failure("write", _target + ".tmp");
                }
                bytes = bytes[(int)n..];
            }
            if (Fsync(fd) != 0) throw Failure("flush", _target + ".tmp");
        }
        finally { _ = Close(fd); }
        if (Rename(_tmpZ, _targetZ) != 0) throw Failure("rename to", _target);
        // Best effort, as OwnFile: a folder that cannot be flushed still holds the renamed file.
        int folder = Open(_folderZ, O_RDONLY | O_CLOEXEC, 0);
        if (folder >= 0)
        {
            _ = Fsync(folder);
            _ = Close(folder);
        }
    }

    private static byte[] Encode(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static IOException Failure(string what, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"could not {what} {path}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }

    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    private const int EINTR = 4, EEXIST = 17;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteBytes(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename(byte[] from, byte[] to);

    [DllImport("libc", EntryPoint = "mkdir", SetLastError = true)]
    private static extern int Mkdir(byte[] path, int mode);
}
