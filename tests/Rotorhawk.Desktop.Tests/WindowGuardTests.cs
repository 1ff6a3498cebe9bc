namespace Rotorhawk.Desktop.Tests;

public class WindowGuardTests
{
    /// <summary>Without a display the host says so and how to go on, instead of crashing in the window library.</summary>
    [Fact]
    public void NoDisplayIsAClearErrorNotACrash()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DesktopHost.TryOpenWindow(1280, 720, 1, out var error));
            Assert.Contains("no display", error);
            Assert.Contains("--headless", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -5)]
    [InlineData(100000, 720)]
    public void AnImpossibleWindowSizeIsRefused(int w, int h)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // a display is claimed so the size check is what answers
            Environment.SetEnvironmentVariable("DISPLAY", ":0");
            Assert.False(DesktopHost.TryOpenWindow(w, h, 1, out var error));
            Assert.Contains($"{w}x{h}", error);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }
}
