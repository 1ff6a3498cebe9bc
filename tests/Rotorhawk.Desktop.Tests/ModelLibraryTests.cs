/*
 * Tests how model files in JSON are loaded, refused and posed. The shipped models are found by
 * walking up from the test binaries and loaded as a folder; malformed models go straight to the
 * parser as text, so the exact error can be read; a temporary folder shows that one bad file does
 * not stop the others. The last test parses a small nested model and poses it at two times to
 * check how a spin reaches child parts.
 */
using System.Numerics;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;

namespace Rotorhawk.Desktop.Tests;

public class ModelLibraryTests
{
    private static string ModelsFolder()
    {
        // Climbs from the build output towards the root until a folder holds content/models, so
        // the test does not depend on how deep the output folder lies. The loop ends when Parent
        // is null at the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "models");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/models not found above the test folder");
    }

    [Fact]
    public void EveryContentModelLoadsAndTheGamesModelsAreThere()
    {
        Log.Clear();
        var lib = new ModelLibrary();
        int loaded = lib.LoadFolder(ModelsFolder());
        // One model per JSON file directly in the folder: a file that fails lowers the count, and
        // the log check below then shows that it was reported.
        Assert.Equal(Directory.GetFiles(ModelsFolder(), "*.json").Length, loaded);
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("not loaded"));
        foreach (var name in new[] { "drone", "tank", "jeep", "tower_turret", "modular_turret", "soldier", "civilian", "truck", "tree", "rock", "building" })
        {
            Assert.True(lib.TryGet(name, out var m), $"model {name} is missing");
            Assert.True(m.Parts.Length >= 3, $"{name} has only {m.Parts.Length} parts");
        }
        lib.TryGet("drone", out var drone);
        // Four rotor parts must have a non-zero spin; a rotor that lost its "spin" entry would
        // still load but stand still.
        Assert.Equal(4, drone.Parts.Count(p => p.Name.StartsWith("rotor") && p.SpinSpeed != 0f));
    }

    public static TheoryData<string, string> BadModels => new()
    {
        { """{ "parts": [ { "shape": "pyramid" } ] }""", "unknown shape \"pyramid\"" },
        { """{ "parts": [ { "shape": "box", "color": "red" } ] }""", "parts[0]: \"color\"" },
        { """{ "parts": [ { "shape": "box" }, { "shape": "box", "positon": [0, 0, 0] } ] }""", "parts[1]: unknown key \"positon\"" },
        { """{ "parts": [ { "shape": "box", "scale": [1, 2] } ] }""", "\"scale\" must be [x, y, z]" },
        { """{ "parts": [ { "shape": "box", "parts": [ { "shape": "cone", "spin": { "axis": [0, 0, 0] } } ] } ] }""", "parts[0].parts[0]: spin axis is zero" },
        { """{ "parts": [] }""", "at least one part" },
        { """{ "model": [] }""", "\"parts\" array" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void BadModelsAreRefusedWithTheFileAndThePart(string json, string expected)
    {
        // The third argument is just the name used in messages. The message must hold both that
        // name and the path to the faulty part, nested ones included, as in parts[0].parts[0].
        var e = Assert.Throws<FormatException>(() => ModelLibrary.Parse("m", json, "models/m.json"));
        Assert.Contains("models/m.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ABrokenFileIsReportedAndTheOthersStillLoad()
    {
        Log.Clear();
        var dir = Directory.CreateTempSubdirectory("rotorhawk-models");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "good.json"), """{ "parts": [ { "shape": "sphere", "color": "#336699" } ] }""");
            // Cut off in the middle of an object, so this fails as JSON before any model rule is
            // applied.
            File.WriteAllText(Path.Combine(dir.FullName, "bad.json"), """{ "parts": [ { "shape": "sphere", """);
            var lib = new ModelLibrary();
            Assert.Equal(1, lib.LoadFolder(dir.FullName));
            Assert.True(lib.TryGet("good", out _));
            Assert.False(lib.TryGet("bad", out _));
            Assert.Contains(Log.Entries, e => e.Text.Contains("bad.json not loaded"));
            // an unknown name falls back to a box and is reported once
            Assert.Equal("box", lib.Resolve("bad").Name);
            // A second lookup of the same name, so the Single check below fails if the fallback is
            // logged each time.
            lib.Resolve("bad");
            Assert.Single(Log.Entries, e => e.Text.Contains("model 'bad'"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void SpinningPartsTurnTheirChildrenAboutTheirOwnAxis()
    {
        // a hub lifted 1 m and tipped onto its side, spinning at 90°/s about its own y, carrying a blade 1 m out along its x
        var m = ModelLibrary.Parse("rotor", """
            { "parts": [ { "name": "hub", "shape": "cylinder", "position": [0, 1, 0], "rotation": [0, 0, 90],
                           "spin": { "axis": [0, 1, 0], "speed": 90 },
                           "parts": [ { "name": "blade", "shape": "box", "position": [1, 0, 0] } ] },
                         { "name": "base", "shape": "box" } ] }
            """);
        // Nested parts are flattened with a parent before its children: 0 is the hub, 1 the blade,
        // 2 the base. The blade has no spin of its own but counts as moving because its parent
        // spins.
        Assert.True(m.Parts[1].Moves);
        Assert.False(m.Parts[2].Moves);
        var pose = new Matrix4x4[3];
        var frames = new Matrix4x4[3];
        m.Pose(0f, pose, frames);
        // Tipping the hub 90° about z lays its y axis along the world's x axis, so the blade
        // circles in the plane x = 0 around (0, 1, 0).
        var hubAxis = Vector3.TransformNormal(Vector3.UnitY, frames[0]);
        var at0 = pose[1].Translation;
        m.Pose(1f, pose, frames);
        var at1 = pose[1].Translation;
        // a quarter turn about the hub's axis: the blade stays 1 m from the hub, in the plane across the axis
        Assert.Equal(1f, Vector3.Distance(at0, new Vector3(0, 1, 0)), 4);
        // At 90° per second, one second is a quarter turn. Two points a quarter turn apart on a
        // circle of radius 1 are √2 ≈ 1.414 apart, which the last distance check expects.
        Assert.Equal(1f, Vector3.Distance(at1, new Vector3(0, 1, 0)), 4);
        Assert.Equal(0f, Vector3.Dot(at1 - at0, hubAxis), 4);
        Assert.Equal(MathF.Sqrt(2f), Vector3.Distance(at0, at1), 4);
        Assert.Equal(Matrix4x4.Identity, pose[2]);
    }
}
