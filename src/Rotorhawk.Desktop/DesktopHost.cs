using Rotorhawk.Engine.Hosting;

namespace Rotorhawk.Desktop;

/// <summary>The native window: runs a session frame by frame, drawing it with Raylib.</summary>
public static class DesktopHost
{
    /// <summary>Runs until the window closes, the game quits or the session's frame limit is reached; the exit code.</summary>
    public static int Run(Session session) => throw new NotImplementedException();
}
