using System.Numerics;

namespace Rotorhawk.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels, y downward from the top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Edges on the left and top count as inside, those on the right and bottom do not, so neighbours never share a pixel.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
