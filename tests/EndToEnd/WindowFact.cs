using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rotorhawk.EndToEnd;

/// <summary>
/// A test that needs a real window. Without a display it starts a private Xvfb server; without Xvfb either it is
/// skipped with the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!Display.Ensure(out var why)) Skip = why; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!Display.Ensure(out var why)) Skip = why; }
}

internal static class Display
{
    private static readonly object s_gate = new();
    private static bool s_checked, s_ok;
    private static string? s_why;
    private static Process? s_server;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>A server killed without its shutdown leaves its lock behind: free the display when its process is gone.</summary>
    private static bool ClearStaleLock(int n)
    {
        try
        {
            if (int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && Directory.Exists($"/proc/{pid}")) return false;
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public static bool Ensure(out string? why)
    {
        lock (s_gate)
        {
            if (!s_checked) { s_checked = true; s_ok = Open(out s_why); }
            why = s_why;
            return s_ok;
        }
    }

    private static bool Open(out string? why)
    {
        why = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!OperatingSystem.IsLinux()) { why = "no display for a window"; return false; }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { why = "no display and no Xvfb (install xvfb, or run under xvfb-run)"; return false; }
        for (int n = 90; n < 110; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") && !ClearStaleLock(n)) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var p = Process.Start(psi);
            if (p == null) continue;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            s_server = p;
            // A polite stop lets the server remove its lock and socket; a kill would leave them behind.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { if (s_server is { HasExited: false } srv && kill(srv.Id, 15) == 0) srv.WaitForExit(2000); }
                catch (InvalidOperationException) { }
            };
            // The native window library reads the process environment, not .NET's copy of it.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
            return true;
        }
        why = "no display, and Xvfb would not start";
        return false;
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
