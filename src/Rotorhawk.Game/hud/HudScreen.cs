using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// Between world, screen pixels and the HUD's 1280×720 reference pixels (the canvas is scaled uniformly to fit the
/// screen and centred), for HUD pieces that follow things in the world.
/// </summary>
internal static class HudScreen
{
    /// <summary>Reference pixels from the canvas's top left of a screen point given in pixels.</summary>
    public static Vector2 ToReference(Vector2 screenPixels)
    {
        var screen = Runtime.Current.Input.ScreenSize;
        float scale = MathF.Min(screen.X / Canvas.ReferenceSize.X, screen.Y / Canvas.ReferenceSize.Y);
        if (!(scale > 0f)) scale = 1f;
        var origin = (screen - Canvas.ReferenceSize * scale) * 0.5f;
        return (screenPixels - origin) / scale;
    }

    /// <summary>
    /// Where a world point shows on the HUD, in reference pixels; false when it lies behind the camera. The point
    /// may be off the screen.
    /// </summary>
    public static bool Project(Camera camera, Vector3 world, out Vector2 reference)
    {
        var p = camera.WorldToScreenPoint(world);
        reference = ToReference(new Vector2(p.X, p.Y));
        return p.Z > camera.NearClip;
    }
}
