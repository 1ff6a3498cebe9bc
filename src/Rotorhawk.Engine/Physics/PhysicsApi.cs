using System.Numerics;
using System.Text.Json;

namespace Rotorhawk.Engine.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public RigidBody? RigidBody;
    /// <summary>The rigid body's transform where the collider has one, else the collider's.</summary>
    public Transform Transform;
}

/// <summary>
/// A contact reported to collision handlers; copied out of the physics step. One record serves every handler:
/// it is valid while the handler runs, so copy what you keep. <see cref="Normal"/> points from the other
/// collider towards the receiver; <see cref="RelativeVelocity"/> is the receiver's velocity minus the other's,
/// taken when the contact began.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider = null!;
    public RigidBody? RigidBody;
    public Vector3 ContactPoint;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;
}

/// <summary>Ray through a screen point, or any ray.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The names of the 32 physics layers in one world (<see cref="Runtime.LayerNames"/>), or of a tool's check.</summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }

    public void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
        _names[layer] = name;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Reads layer names from a JSON object of layer number to name (<c>{ "8": "Player", ... }</c>); a missing
    /// file leaves the built-in names. A number outside 0..31 or a name used twice is an error naming the file.
    /// </summary>
    public void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        Load(File.ReadAllText(path), path);
    }

    public void Load(string json, string source = "layers")
    {
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, opts); }
        catch (JsonException e) { throw new FormatException($"{source}: {e.Message}", e); }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{source}: expected an object of layer number to name");
        var names = (string[])_names.Clone();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!int.TryParse(p.Name, out int layer) || layer is < 0 or > 31)
                throw new FormatException($"{source}: '{p.Name}' is not a layer number from 0 to 31");
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new FormatException($"{source}: the name of layer {layer} must be a string");
            names[layer] = p.Value.GetString()!;
        }
        for (int i = 0; i < 32; i++)
            for (int j = i + 1; j < 32; j++)
                if (!string.IsNullOrEmpty(names[i]) && names[i] == names[j])
                    throw new FormatException($"{source}: layers {i} and {j} are both named '{names[i]}'");
        Array.Copy(names, _names, 32);
    }

    public int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

/// <summary>The 32 physics layers; their names are the current world's (<see cref="Runtime.LayerNames"/>), else this thread's.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Every layer except Ignore Raycast.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;

    [ThreadStatic] private static LayerNames? t_names;

    /// <summary>The names in force: the current world's, else this thread's (a check run without a world).</summary>
    public static LayerNames Names => Runtime.CurrentOrNull?.LayerNames ?? (t_names ??= new LayerNames());

    public static void SetName(int layer, string name) => Names.SetName(layer, name);
    public static string LayerToName(int layer) => Names.LayerToName(layer);
    public static int NameToLayer(string name) => Names.NameToLayer(name);
    public static void LoadFile(string path) => Names.LoadFile(path);
    public static void Load(string json, string source = "layers") => Names.Load(json, source);
    public static int Mask(params string[] names) => Names.Mask(names);
}
