/*
 * Exercises PreferenceStore against real files: typed values across a save, writing at the end of
 * a frame, and what happens when the file is damaged, too large, unreadable, linked or not a file
 * at all. Each test works in its own temp folder and usually builds a second store on the same
 * path, because the constructor does the loading and a new store shows what reached the disk. Two
 * outcomes need telling apart: bad content is renamed to a corrupt-* file and saving goes on,
 * while a path that cannot be read as a file sets WriteRefused and is left untouched.
 */
using Rotorhawk.Engine;

namespace Rotorhawk.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. Tests here clear and count entries in
/// the static Log, and one measures elapsed time, so a test running alongside could upset them.
/// </summary>
[Collection(Measured.Alone)]
public class PrefsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "prefs.json");

    public PrefsStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_keep_their_kind_across_a_save_and_defaults_fill_the_gaps()
    {
        var s = new PreferenceStore(File_);
        Assert.Equal(1, s.GetInt("levelReached", 1));
        s.SetInt("levelReached", 3);
        s.SetFloat("volume", 2f);
        s.SetFloat("sensitivity", 0.25f);
        s.SetString("name", "Ace \"7\"");
        s.Save();
        Assert.Contains("\"levelReached\": 3", File.ReadAllText(File_));
        // A whole float keeps its decimal point in the file; written as 2 it would load as an int,
        // and the GetInt check below would return 2 instead of 0.
        Assert.Contains("\"volume\": 2.0", File.ReadAllText(File_));

        var r = new PreferenceStore(File_);
        Assert.Equal(3, r.GetInt("levelReached", 1));
        Assert.Equal(2f, r.GetFloat("volume"));
        Assert.Equal(0, r.GetInt("volume"));            // a float is not an int
        Assert.Equal(3f, r.GetFloat("levelReached"));    // an int reads as a float
        Assert.Equal(0.25f, r.GetFloat("sensitivity"));
        Assert.Equal("Ace \"7\"", r.GetString("name"));
        Assert.Equal("none", r.GetString("missing", "none"));
        r.DeleteKey("name");
        Assert.False(r.HasKey("name"));
        r.DeleteAll();
        r.Save();
        Assert.Equal(1, new PreferenceStore(File_).GetInt("levelReached", 1));
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_the_frame()
    {
        var rt = new Runtime();
        var s = new PreferenceStore(File_);
        // SetInt alone does not touch the disk; being registered with the runtime is what gets the
        // store saved by Frame.
        rt.AddSystem(s);
        s.SetInt("Record", 7);
        Assert.False(File.Exists(File_));
        rt.Frame(0.02f);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(7, new PreferenceStore(File_).GetInt("Record"));
    }

    [Fact]
    public void A_save_that_fails_stays_unsaved_and_the_quit_save_writes_it()
    {
        var rt = new Runtime();
        var s = new PreferenceStore(File_);
        rt.AddSystem(s);
        // The folder has to appear after the constructor has run: a store that finds one at load
        // time refuses to write, which is a different case, tested further down.
        Directory.CreateDirectory(File_);   // a folder where the file goes: the rename fails
        s.SetInt("levelReached", 4);
        Log.Clear();
        rt.Run(3, 0.02f);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Error));   // tried once, not every frame

        Directory.Delete(File_);
        // An explicit Save tries again even though the frames had stopped trying after the first
        // failure.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(4, new PreferenceStore(File_).GetInt("levelReached"));
    }

    /// <summary>
    /// Damage comes in two sorts: text that does not parse, and valid JSON of the wrong shape, such
    /// as an array at the root or a value that is an object or a boolean.
    /// </summary>
    [Theory]
    [InlineData("{ \"levelReached\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"levelReached\": { \"x\": 1 } }")]
    [InlineData("{ \"levelReached\": true }")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_file_is_set_aside_logged_and_defaults_used(string content)
    {
        File.WriteAllText(File_, content);
        var s = new PreferenceStore(File_);
        Assert.Equal(1, s.GetInt("levelReached", 1));
        Assert.False(File.Exists(File_));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("set aside"));
        s.SetInt("levelReached", 2);
        s.Save();
        Assert.Equal(2, new PreferenceStore(File_).GetInt("levelReached"));
    }

    /// <summary>
    /// The surrogate cases are well-formed ASCII whose escapes give half a pair, so they fail only
    /// when turned into a string. The cases are byte arrays because invalid UTF-8 cannot be
    /// produced by writing a string.
    /// </summary>
    public static TheoryData<string, byte[]> NotText => new()
    {
        { "a lone surrogate as a value", "{ \"name\": \"\\ud800\" }"u8.ToArray() },
        { "a lone surrogate as a key", "{ \"\\udc00x\": 1 }"u8.ToArray() },
        { "bytes that are not UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory, MemberData(nameof(NotText))]
    public void A_file_that_is_not_text_is_set_aside_like_a_corrupt_one(string what, byte[] content)
    {
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        File.WriteAllBytes(File_, content);
        var s = new PreferenceStore(File_);
        Assert.Empty(s.Values);
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))));
        s.SetInt("levelReached", 2);
        s.Save();
        Assert.Equal(2, new PreferenceStore(File_).GetInt("levelReached"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_set_aside_without_being_read()
    {
        using (var fs = File.Create(File_)) fs.SetLength(SafeFile.PrefsLimit + 1);   // sparse: costs no disk
        var s = new PreferenceStore(File_);
        Assert.Empty(s.Values);
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // A file full of zero bytes would be set aside as corrupt anyway, so the message is what
        // shows that the size check caught it.
        Assert.Contains(Log.Entries, e => e.Text.Contains("more than the 16 MB"));
    }

    [Fact]
    public void A_folder_or_a_pipe_in_the_file_s_place_is_left_alone_and_never_written_over()
    {
        Directory.CreateDirectory(File_);
        Log.Clear();
        var s = new PreferenceStore(File_);
        Assert.NotNull(s.WriteRefused);
        s.SetInt("levelReached", 3);
        s.Save();
        s.Save();
        Assert.True(Directory.Exists(File_));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // Two saves were refused but only one message is logged.
        Assert.Equal(1, Log.Entries.Count(e => e.Text.Contains("not saved")));
        Directory.Delete(File_);

        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals. mkfifo returns 0 on success.
        Assert.Equal(0, mkfifo(File_, 0x1B6));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var p = new PreferenceStore(File_);   // would block for ever if the pipe were opened
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2));
        Assert.Contains("named pipe", p.WriteRefused);
        p.SetInt("x", 1);
        p.Save();
        // Still zero after the save, so no regular file with content has replaced the pipe.
        Assert.Equal(0, new FileInfo(File_).Length);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int mkfifo(string path, int mode);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    [Fact]
    public void A_file_the_player_may_not_read_is_a_clear_error_and_stays_as_it_is()
    {
        // Permissions do not stop root: the case cannot be made there.
        if (OperatingSystem.IsWindows() || geteuid() == 0) return;
        File.WriteAllText(File_, "{ \"levelReached\": 4 }");
        File.SetUnixFileMode(File_, UnixFileMode.None);
        var s = new PreferenceStore(File_);
        Assert.Contains("permission denied", s.WriteRefused);
        s.SetInt("levelReached", 1);
        // A rename over the file needs rights on the folder, not on the file, so file permissions
        // alone would not stop this save; the refusal recorded at load has to.
        s.Save();
        // Access is restored so that the new store can read the file; finding 4 and not 1 shows
        // the save left it alone.
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(4, new PreferenceStore(File_).GetInt("levelReached"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_linked_file_is_written_through_its_link()
    {
        // The target sits in another folder than the link, so the two paths cannot be confused.
        var real = Path.Combine(_dir, "real", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{ \"levelReached\": 2 }");
        File.CreateSymbolicLink(File_, real);
        var s = new PreferenceStore(File_);
        Assert.Equal(2, s.GetInt("levelReached"));
        s.SetInt("levelReached", 3);
        s.Save();
        // Renaming a new file onto the link's own path would have replaced the link with a plain
        // file, leaving LinkTarget null.
        Assert.NotNull(new FileInfo(File_).LinkTarget);
        Assert.Equal(3, new PreferenceStore(real).GetInt("levelReached"));
        Assert.False(File.Exists(real + ".tmp"));
    }

    [Fact]
    public void A_stale_temp_file_is_removed_and_the_saved_file_kept()
    {
        File.WriteAllText(File_, "{ \"Record\": 5 }");
        // Stands for a save cut off before its rename: the temp file is half written while the
        // real one is whole, so the real one wins.
        File.WriteAllText(File_ + ".tmp", "{ \"Rec");
        var s = new PreferenceStore(File_);
        Assert.Equal(5, s.GetInt("Record"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void Numbers_json_cannot_hold_are_refused_without_losing_the_old_value()
    {
        var s = new PreferenceStore(File_);
        s.SetFloat("speed", 1.5f);
        // JSON has no form for NaN or infinity; the call is ignored without throwing, and 1.5
        // stays.
        s.SetFloat("speed", float.NaN);
        s.SetFloat("speed", float.PositiveInfinity);
        Assert.Equal(1.5f, s.GetFloat("speed"));
    }
}
