namespace Rotorhawk.Engine;

/// <summary>What reading a file the game owns found: its text, or why it is set aside or left alone.</summary>
public readonly record struct OwnFileRead(string? Text, string? Unreadable, string? Refused)
{
    public bool Missing => Text == null && Unreadable == null && Refused == null;
}

/// <summary>
/// Files the game owns and rewrites whole (the preference file, the settings file): read within a size limit,
/// written through a temp file, a flush to disk and one rename, with the folder flushed after, so a crash or a power
/// cut leaves the old file or the new one, never half of either. A symbolic link is written through: the file it
/// leads to is replaced, the link stays.
/// </summary>
public static class OwnFile
{
    /// <summary>The file a write replaces: the final target of a symbolic link, else the path itself.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } t) return Path.GetFullPath(t.FullName);
        }
        catch (IOException) { }
        return full;
    }

    /// <summary>
    /// Reads the file as text. A file that is too large or is not text is <see cref="OwnFileRead.Unreadable"/> (set it
    /// aside); one that is not a regular file, or cannot be opened (permissions), is <see cref="OwnFileRead.Refused"/>
    /// (leave it alone: it may hold the player's progress).
    /// </summary>
    public static OwnFileRead Read(string path, long maxBytes)
    {
        var target = Target(path);
        if (!File.Exists(target) && !Directory.Exists(target)) return default;
        var why = SafeFile.Refusal(target, long.MaxValue);
        if (why != null) return new OwnFileRead(null, null, why);
        try { return new OwnFileRead(SafeFile.ReadText(target, maxBytes), null, null); }
        catch (FileRefusedException e) { return new OwnFileRead(null, e.Message, null); }
        catch (UnauthorizedAccessException) { return new OwnFileRead(null, null, "permission denied: the game may not read it"); }
        catch (IOException e) { return new OwnFileRead(null, null, e.Message); }
    }

    /// <summary>Writes the whole file: temp file beside the target, flush, rename over it, flush of the folder.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Target(path);
        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        var tmp = target + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, target, overwrite: true);
        SafeFile.FlushFolder(folder);
    }

    /// <summary>Removes a temp file a crash left behind.</summary>
    public static void RemoveStaleTemp(string path)
    {
        var tmp = Target(path) + ".tmp";
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot remove stale {tmp}", e); }
    }

    /// <summary>Renames an unreadable file to NAME.corrupt-YYYYMMDDTHHMMSSZ beside it and logs it; <paramref name="what"/> names it in the log.</summary>
    public static void SetAside(string path, string problem, string what)
    {
        var target = Target(path);
        var aside = $"{target}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(target, aside, overwrite: true);
            Log.Error($"{what} {path} is unreadable ({problem}); set aside as {aside}, defaults used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} is unreadable ({problem}) and could not be set aside; defaults used", e);
        }
    }
}
