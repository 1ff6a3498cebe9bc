/*
 * Runs the game executable twice with the same seed and input, once alone and once against threads
 * that hog the processors, and compares the two dumps byte for byte. Campaign makes a dump and
 * Hash compares the pair cheaply. Only when the hashes differ are both files loaded whole, to show
 * where they part.
 */
using System.Security.Cryptography;

namespace Rotorhawk.Tests;

/// <summary>A run repeats exactly, frame for frame, across a loading screen, however busy the machine is.</summary>
public class DeterminismTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-repeat-" + Guid.NewGuid().ToString("N"));

    public DeterminismTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string Campaign(string name)
    {
        var dump = Path.Combine(_dir, name + ".json");
        // The prefs file is named after the run, so the second run cannot start from what the
        // first one left.
        var prefs = Path.Combine(_dir, name + "-prefs.json");
        // Continue on Load2 once Level_2 is ready behind it, so the run reaches the second level.
        var timeline = Path.Combine(_dir, "continue.json");
        File.WriteAllText(timeline, """{ "events": [ { "frame": 1300, "call": { "target": "Canvas/Continue", "method": "onClick" } } ] }""");
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", "MainMenu", "--autopilot", "--frames", "1400", "--seed", "3",
            "--input", timeline, "--prefs", prefs, "--dump", dump, "--dump-every", "1");
        Assert.True(code == 0, err);
        return dump;
    }

    [Fact]
    public void MainMenu_to_Level_2_dumps_the_same_every_frame_on_a_quiet_and_on_a_loaded_machine()
    {
        var quiet = Campaign("quiet");

        using var stop = new CancellationTokenSource();
        // Two threads per processor allocate without pause. Each holds about 4096 blocks of 4096
        // bytes, some 16 MiB, before dropping them, so the garbage collector is kept busy too.
        var burners = Enumerable.Range(0, Environment.ProcessorCount * 2).Select(_ => new Thread(() =>
        {
            var junk = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                junk.Add(new byte[4096]);
                if (junk.Count > 4096) junk.Clear();
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Highest }).ToList();
        burners.ForEach(t => t.Start());
        string busy;
        try { busy = Campaign("busy"); }
        finally
        {
            // Done even when the busy run fails, or the burners would go on slowing later tests.
            stop.Cancel();
            burners.ForEach(t => t.Join());
        }

        // The last picture is of Level_2: the run went through Level_1 and Load2's background load.
        Assert.Contains("\"scene\":\"Level_2\"", Tail(quiet));
        if (Hash(quiet).SequenceEqual(Hash(busy))) return;
        var a = File.ReadAllBytes(quiet);
        var b = File.ReadAllBytes(busy);
        int at = a.AsSpan().CommonPrefixLength(b);
        int frameAt = a.AsSpan(0, at).LastIndexOf("{\"frame\":"u8);
        // Shows up to 80 bytes either side of the split, clamped to the file: a split at 30 shows
        // from byte 0, one at 1000 from byte 920.
        string Around(byte[] x) => System.Text.Encoding.UTF8.GetString(x, Math.Max(0, at - 80), Math.Min(160, x.Length - Math.Max(0, at - 80)));
        Assert.Fail($"the runs part in the picture {System.Text.Encoding.UTF8.GetString(a, frameAt, 16)}: quiet '{Around(a)}', busy '{Around(b)}'");
    }

    private static byte[] Hash(string path)
    {
        using var f = File.OpenRead(path);
        return SHA256.HashData(f);
    }

    private static string Tail(string path)
    {
        using var f = File.OpenRead(path);
        // Seeking to before the start would throw, so a file under 2,000,000 bytes is read whole.
        f.Seek(-Math.Min(f.Length, 2_000_000), SeekOrigin.End);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }
}
