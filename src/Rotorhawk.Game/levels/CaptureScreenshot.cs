using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The C key captures the screen at superSize times its resolution as "Screenshot{N}.png" in the screenshot folder
/// (<see cref="ScreenshotFiles"/>): N is the next number no capture there has, so nothing is overwritten, also
/// after a restart.
/// </summary>
public sealed class CaptureScreenshot : Behaviour
{
    public int superSize = 2;
    private int _shotIndex;

    public static string Folder => ScreenshotFiles.Folder;

    protected override void OnTick()
    {
        if (!Input.GetKeyDown(KeyCode.C)) return;
        var path = ScreenshotFiles.Next();
        _shotIndex = int.Parse(Path.GetFileNameWithoutExtension(path).AsSpan("Screenshot".Length), System.Globalization.CultureInfo.InvariantCulture);
        World.RequestScreenshot(path, superSize);
        _shotIndex++;
    }
}
