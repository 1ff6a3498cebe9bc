using System.Numerics;

namespace Rotorhawk.Engine.Rendering;

/// <summary>How a scene looks: sky, ambient light, distance fog and the default sun. Scene settings fill it.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky colour at the top of the screen; it fades towards <see cref="HorizonColor"/> lower down.</summary>
    public Color SkyColor { get; set; } = new(0.529f, 0.808f, 0.922f);
    /// <summary>Sky colour at the horizon.</summary>
    public Color HorizonColor { get; set; } = new(0.80f, 0.90f, 0.96f);
    /// <summary>Light every surface gets regardless of the sun, in [0, 1].</summary>
    public float Ambient { get; set; } = 0.35f;
    public Color FogColor { get; set; } = new(0.69f, 0.77f, 0.87f);
    /// <summary>Distance from the camera where fog begins; no fog unless <see cref="FogEnd"/> lies beyond it.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    /// <summary>Direction the sunlight travels when the scene has no directional light.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color SunColor { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Fog as the scene sets it, unless the player switched fog off in the settings.</summary>
    public bool HasFog => FogEnd > FogStart && PlayerSettings.Fog;

    /// <summary>The settings of a world (created with defaults on first use).</summary>
    public static RenderSettings For(Runtime rt) => RenderWorld.Of(rt).Settings;

    /// <summary>The look a scene file asks for; the horizon is the sky washed towards white (or towards the fog).</summary>
    public void CopyFrom(Scenes.SceneSettings s)
    {
        SkyColor = s.Sky;
        Ambient = Mathx.Clamp01(s.Ambient);
        FogColor = s.FogColor;
        FogStart = s.Fog ? s.FogStart : 0f;
        FogEnd = s.Fog ? s.FogEnd : 0f;
        HorizonColor = Color.Lerp(s.Sky, s.Fog ? s.FogColor : Color.White, 0.45f);
    }
}
