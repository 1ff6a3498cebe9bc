using Rotorhawk.Engine;

namespace Rotorhawk.Engine.Tests;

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
        Directory.CreateDirectory(File_);   // a folder where the file goes: the rename fails
        s.SetInt("levelReached", 4);
        Log.Clear();
        rt.Run(3, 0.02f);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Error));   // tried once, not every frame

        Directory.Delete(File_);
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(4, new PreferenceStore(File_).GetInt("levelReached"));
    }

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

    [Fact]
    public void A_stale_temp_file_is_removed_and_the_saved_file_kept()
    {
        File.WriteAllText(File_, "{ \"Record\": 5 }");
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
        s.SetFloat("speed", float.NaN);
        s.SetFloat("speed", float.PositiveInfinity);
        Assert.Equal(1.5f, s.GetFloat("speed"));
    }
}
