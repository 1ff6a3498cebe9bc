/*
 * Starts a separate writer process that keeps saving a preference store, kills it at a random
 * moment, and checks that the file left on disk is a whole save. The rounds share one file, so the
 * counter in it must grow from round to round. After the last kill a new store opens the same file
 * and must show the last values, with no temp or corrupt copy left beside it.
 */
using System.Diagnostics;
using System.Text.Json;
using Rotorhawk.Engine;

namespace Rotorhawk.Tests;

public class PrefsCrashTests
{
    private static string WriterDll => Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");

    [Fact]
    public void A_writer_killed_mid_save_never_leaves_a_corrupt_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotorhawk-prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        var rng = new Random(5);
        int lastSeen = 0;
        try
        {
            for (int round = 0; round < 12; round++)
            {
                using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{WriterDll}\" \"{file}\"")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                // Wait for a first completed save of this round, then kill at a random moment of the following saves.
                var first = p.StandardOutput.ReadLine();
                // A null line means the writer ended its output without completing a save, so
                // there would be nothing to kill.
                Assert.NotNull(first);
                Thread.Sleep(rng.Next(1, 40));
                p.Kill();
                p.WaitForExit();

                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                int counter = doc.RootElement.GetProperty("counter").GetInt32();
                // The printed line is a lower bound: saves go on during the sleep. Beating
                // lastSeen as well shows that the new writer carried on from the stored value.
                Assert.True(counter >= int.Parse(first) && counter > lastSeen, $"round {round}: counter {counter} after {first}");
                // Ratio and pad both follow from the counter (7 gives 3.5 and a pad ending in 7),
                // so a file mixed from two saves would disagree with itself.
                Assert.Equal(counter * 0.5f, doc.RootElement.GetProperty("ratio").GetSingle());
                Assert.EndsWith(counter.ToString(), doc.RootElement.GetProperty("pad").GetString());
                lastSeen = counter;
            }
            // Whatever the last kill left behind, a fresh store reads the saved values and clears the temp file.
            var store = new PreferenceStore(file);
            Assert.Equal(lastSeen, store.GetInt("counter"));
            Assert.False(File.Exists(file + ".tmp"));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
