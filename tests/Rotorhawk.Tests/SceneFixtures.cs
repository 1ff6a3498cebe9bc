/*
 * Supplies the behaviours and data types that tests name in their JSON, and the temporary content
 * folder the files live in. The loader finds types and fields by the names written here, so
 * renaming one breaks the JSON and the expected messages in the tests. TempContent's static
 * constructor registers this assembly, which makes the types known before the first folder is
 * used.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>
/// The message for a wrong value lists the members in this order, "Calm, Angry", and a test expects
/// that text.
/// </summary>
public enum Mood { Calm, Angry }

[Serializable]
public class Wave
{
    public string label = "";
    public int count;
    public List<float> delays = new();
}

public struct Span2 { public float min, max; }

public sealed class Loadout : DataAsset
{
    public int rockets;
    public string[] guns = Array.Empty<string>();
}

/// <summary>A behaviour with one field of every kind scene files can set.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool armed;
    public Mood mood;
    public Vector3 offset;
    public Vector2 range;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int mask;
    public Wave wave = new();
    public List<Wave> waves = new();
    public Span2 span;
    public float[] steps = Array.Empty<float>();
    public SceneObject? target;
    public Transform? pivot;
    public Probe? buddy;
    public SceneObject? bullet;
    public Loadout? loadout;
    public EventList onFire = new();
    /// <summary>
    /// Starts at 1, so a loaded 42 can be told from an untouched field.
    /// </summary>
    [SceneField] private int secret = 1;
    /// <summary>
    /// Private and without SceneField, so a scene that sets it is refused.
    /// </summary>
    private int runtimeOnly = 7;
    public int Secret => secret;
    public int hits;
    public void Hit() => hits++;
    public void HitBy(int n) => hits += n;
}

/// <summary>Writes a throw-away content folder for a test.</summary>
public sealed class TempContent : IDisposable
{
    static TempContent() => SceneLoader.RegisterAssembly(typeof(TempContent).Assembly);

    public TempContent()
    {
        // Root is the content folder inside a uniquely named one; Dispose deletes that outer
        // folder.
        Root = Path.Combine(Path.GetTempPath(), "rotorhawk-test-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        // The relative path may contain folders that do not exist yet, such as resources/fx; they
        // are made first.
        var p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public string Scene(string name, string text) => Write($"scenes/{name}.json", text);

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}

/// <summary>A behaviour whose constructor fails, as a faulty game class might.</summary>
public sealed class Grumpy : Behaviour
{
    public Grumpy() => throw new InvalidOperationException("not today");
}
