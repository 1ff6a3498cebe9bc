using Rotorhawk.Engine;

namespace Rotorhawk.Desktop;

/// <summary>A part of the window host: reads devices before a frame, draws after it, and owns its native resources.</summary>
public interface IDesktopLayer
{
    /// <summary>After the window opened.</summary>
    void Init();
    /// <summary>Before the world's frame: feed devices into the world.</summary>
    void Poll(Runtime rt);
    /// <summary>Between BeginDrawing and EndDrawing, after the 3D scene.</summary>
    void Draw(Runtime rt);
    /// <summary>Before the window closes.</summary>
    void Shutdown();
}
