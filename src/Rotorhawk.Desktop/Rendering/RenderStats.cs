namespace Rotorhawk.Desktop.Rendering;

/// <summary>What the last frame drew, for the debug overlay and the benchmark.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    /// <summary>Model parts left out because they lay outside the view.</summary>
    public int Culled;
    public int MeshRenderers;
    public int Particles;
    public int LineSegments;
    public int PointLights;
    public int Cameras;
}
