namespace Rotorhawk.Engine.Scenes;

/// <summary>Finds the game's content folder: beside the working folder, or above the program's own folder.</summary>
public static class ContentFolder
{
    public static string Find()
    {
        var here = Path.Combine(Environment.CurrentDirectory, "content");
        if (Directory.Exists(Path.Combine(here, "scenes"))) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return here;
    }
}
