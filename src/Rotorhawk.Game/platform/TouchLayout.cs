using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>Screen rectangle of an on-screen control, from its rect transform and those of its UI parents.</summary>
public static class TouchLayout
{
    /// <summary>The control's rect transform and its UI ancestors up to (not including) the canvas, nearest first.</summary>
    public static RectTransform[] Chain(Transform t)
    {
        var chain = new List<RectTransform>();
        for (var at = t; at != null; at = at.Parent)
        {
            var o = at.SceneObject;
            if (o.GetComponent<Canvas>() != null) break;
            var rect = o.GetComponent<RectTransform>();
            if (rect == null) break;
            chain.Add(rect);
        }
        return chain.ToArray();
    }

    /// <summary>Top-left corner and size in screen pixels; the canvas spans the screen, scaled from the 1280×720 reference.</summary>
    public static (Vector2 min, Vector2 size) ScreenRect(RectTransform[] chain, Vector2 screen)
    {
        Vector2 min = Vector2.Zero, size = Canvas.ReferenceSize;
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            var r = chain[i];
            if (r.Stretch) continue;
            min = min + r.Anchor * size + r.Offset - r.Pivot * r.Size;
            size = r.Size;
        }
        var scale = screen / Canvas.ReferenceSize;
        return (min * scale, size * scale);
    }

    public static bool Contains(Vector2 min, Vector2 size, Vector2 p)
        => p.X >= min.X && p.Y >= min.Y && p.X < min.X + size.X && p.Y < min.Y + size.Y;
}
