using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

/// <summary>The C key captures the screen at superSize times its resolution as "Screenshot{0}.png" in the pictures folder.</summary>
public sealed class CaptureScreenshot : Behaviour
{
    public int superSize = 2;
    private int _shotIndex;

    /// <summary>$XDG_PICTURES_DIR when it is an absolute path, else the game's data folder.</summary>
    public static string Folder
    {
        get
        {
            var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            return !string.IsNullOrEmpty(pictures) && Path.IsPathRooted(pictures) ? pictures : DataFolder.Path;
        }
    }

    protected override void OnTick()
    {
        if (!Input.GetKeyDown(KeyCode.C)) return;
        var file = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Screenshot{0}.png", _shotIndex);
        World.RequestScreenshot(Path.Combine(Folder, file), superSize);
        _shotIndex++;
    }
}
