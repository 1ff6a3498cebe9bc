using System.Numerics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Scenes;

/// <summary>A scene's world settings: physics step and gravity, and what the renderer paints around the scene.</summary>
public sealed class SceneSettings
{
    /// <summary>Shortest physics step a scene may ask for: a thousand steps a second is already far more than play needs.</summary>
    public const float MinFixedStep = 0.001f;
    public const float MaxFixedStep = 0.5f;

    public float FixedStep { get; set; } = 0.02f;
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public Color Sky { get; set; } = new(0.53f, 0.81f, 0.92f);
    /// <summary>Share of light that reaches surfaces facing away from every light, 0 to 1.</summary>
    public float Ambient { get; set; } = 0.35f;
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.69f, 0.77f, 0.87f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 400f;

    internal void ApplyTo(Runtime rt)
    {
        rt.Clock.FixedStep = FixedStep;
        rt.Physics.Gravity = Gravity;
    }
}
