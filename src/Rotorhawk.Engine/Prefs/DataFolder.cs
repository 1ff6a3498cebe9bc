/*
 * Builds the path from the environment afresh on each read, without creating the folder or
 * checking that it exists.
 */
namespace Rotorhawk.Engine;

/// <summary>The player's data folder: $XDG_DATA_HOME/rotorhawk, else ~/.local/share/rotorhawk.</summary>
public static class DataFolder
{
    public static string Path
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative value such as "data" is ignored like an unset one, since it would shift
            // with the working directory.
            var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(baseDir, "rotorhawk");
        }
    }
}
