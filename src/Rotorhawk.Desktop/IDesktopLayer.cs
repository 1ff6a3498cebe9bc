using Rotorhawk.Engine;

namespace Rotorhawk.Desktop;

/// <summary>
/// A part of the window host beside the 3D renderer (input devices, UI, audio, the debug overlay). Each frame the
/// host calls <see cref="Poll"/> on every layer before the world's frame and <see cref="Draw"/> after the 3D pass,
/// in the order the layers were created.
/// </summary>
public interface IDesktopLayer
{
    /// <summary>Once, after the window opened (GPU and device resources may be loaded here).</summary>
    void Init();
    /// <summary>Before the world's frame: feed devices into the world.</summary>
    void Poll(Runtime rt);
    /// <summary>After the 3D pass, in screen pixels from the top left.</summary>
    void Draw(Runtime rt);
    /// <summary>Once, before the window closes.</summary>
    void Shutdown();
}
