namespace Rotorhawk.Desktop.Rendering;

/// <summary>The shapes every model is built from. Each is about one unit across, centred on its origin.</summary>
public enum Primitive
{
    Box,
    Sphere,
    /// <summary>Height 1, radius 0.5.</summary>
    Cylinder,
    /// <summary>Height 2 overall, radius 0.5.</summary>
    Capsule,
    /// <summary>Height 1, base radius 0.5, tip up.</summary>
    Cone,
    /// <summary>1 × 1, facing up.</summary>
    Plane,
}

public static class Primitives
{
    public const int Count = 6;

    public static bool TryParse(string name, out Primitive p)
    {
        switch (name)
        {
            case "box": case "cube": p = Primitive.Box; return true;
            case "sphere": p = Primitive.Sphere; return true;
            case "cylinder": p = Primitive.Cylinder; return true;
            case "capsule": p = Primitive.Capsule; return true;
            case "cone": p = Primitive.Cone; return true;
            case "plane": p = Primitive.Plane; return true;
            default: p = default; return false;
        }
    }
}
