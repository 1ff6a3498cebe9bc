using System.Numerics;
using Raylib_cs;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;

namespace Rotorhawk.Desktop;

/// <summary>The native window: runs a session frame by frame, drawing it with Raylib.</summary>
public static class DesktopHost
{
    public const string Title = "Rotorhawk";
    /// <summary>How many times the window's size a capture with F2 is.</summary>
    public const int CaptureScale = 2;

    /// <summary>
    /// Starts the session if needed and runs it until the window closes, the game quits or the session's limit is
    /// reached. Exit code 0 then; 2 when the session cannot start; 1 when there is no window or it fails.
    /// </summary>
    public static int Run(Session session)
    {
        var options = session.Options;
        var rt = session.Runtime;
        try { session.Start(); }
        catch (SessionSetupException e)
        {
            Console.Error.WriteLine($"rotorhawk: {e.Message}");
            return 2;
        }
        if (!TryOpenWindow(options.WindowWidth, options.WindowHeight, rt.Clock.VSyncCount, out string? error))
        {
            Console.Error.WriteLine($"rotorhawk: {error}");
            return 1;
        }

        Renderer? renderer = null;
        var layers = new List<IDesktopLayer>();
        int exit = 0;
        try
        {
            var models = new ModelLibrary();
            models.LoadFolder(Path.Combine(options.ContentRoot, "models"));
            renderer = new Renderer(models);
            layers.AddRange(CreateLayers(options.ContentRoot, renderer, out var overlay));
            foreach (var layer in layers) layer.Init();
            exit = Loop(session, renderer, overlay, layers);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"rotorhawk: the window stopped: {e.Message}");
            Log.Error("window host failed", e);
            exit = 1;
        }
        finally
        {
            for (int i = layers.Count - 1; i >= 0; i--)
            {
                try { layers[i].Shutdown(); }
                catch (Exception e) { Log.Error($"{layers[i].GetType().Name} failed to shut down", e); }
            }
            renderer?.Dispose();
            rt.HasWindow = false;
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>The window's layers beside the renderer, in the order they poll and draw (not yet initialised).</summary>
    public static List<IDesktopLayer> CreateLayers(string contentRoot, Renderer renderer, out DebugOverlay overlay)
    {
        overlay = new DebugOverlay(renderer);
        return
        [
            new InputDeviceLayer(),
            new AudioDeviceLayer(),
            new UiDrawLayer(contentRoot),
            new SceneErrorBanner(),
            overlay,
        ];
    }

    private static int Loop(Session session, Renderer renderer, DebugOverlay overlay, List<IDesktopLayer> layers)
    {
        var options = session.Options;
        var rt = session.Runtime;
        // Recorded runs (a frame or time limit) step by exactly --dt so they repeat; play follows the clock.
        bool fixedStep = options.Frames.HasValue || options.Seconds.HasValue;
        int appliedFps = int.MinValue, appliedVsync = int.MinValue;
        bool fullscreen = false;
        var requests = new List<ScreenshotRequest>();

        var stats = session.Stats;
        while (true)
        {
            if (Raylib.WindowShouldClose() || rt.QuitRequested) return 0;
            stats?.BeginFrame();
            HostKeys(rt, overlay, out bool capture);
            if (rt.Fullscreen != fullscreen)
            {
                fullscreen = rt.Fullscreen;
                Raylib.ToggleBorderlessWindowed();
            }
            if (rt.Clock.TargetFrameRate != appliedFps)
            {
                appliedFps = rt.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(appliedFps > 0 ? appliedFps : 0);
            }
            if (rt.Clock.VSyncCount != appliedVsync)
            {
                appliedVsync = rt.Clock.VSyncCount;
                if (appliedVsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            rt.HasWindow = true;
            rt.Input.ScreenSize = new Vector2(w, h);
            for (int i = 0; i < layers.Count; i++) layers[i].Poll(rt);

            float dt = fixedStep ? options.Dt : Raylib.GetFrameTime();
            bool more = session.Step(dt);

            Raylib.BeginDrawing();
            DrawFrame(rt, renderer, layers, w, h);
            if (!more && options.ScreenshotPath != null && !ScreenCapture.SaveScreen(options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"rotorhawk: could not write the screenshot {options.ScreenshotPath}");
                return 1;
            }
            Raylib.EndDrawing();

            if (capture) rt.RequestScreenshot(Path.Combine("screenshots", $"rotorhawk-{DateTime.Now:yyyyMMdd-HHmmss}.png"), CaptureScale);
            if (rt.PendingScreenshots.Count > 0)
            {
                rt.TakeScreenshotRequests(requests);
                foreach (var r in requests) Capture(rt, renderer, layers, r, w, h);
                requests.Clear();
            }
            stats?.EndFrame();
            if (!more) return 0;
        }
    }

    /// <summary>A capture the game or F2 asked for: the frame drawn again at the asked multiple of the window's size.</summary>
    private static void Capture(Runtime rt, Renderer renderer, List<IDesktopLayer> layers, ScreenshotRequest r, int w, int h)
    {
        try
        {
            int scale = Math.Clamp(r.Scale, 1, ScreenCapture.MaxScale);
            bool ok = ScreenCapture.SaveScaled(r.Path, scale, w, h, (sw, sh) => DrawFrame(rt, renderer, layers, sw, sh, scale));
            if (ok) Log.Info($"screen captured to {r.Path}");
            else Log.Error($"screen capture to {r.Path} failed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screen capture to {r.Path} failed: {e.Message}");
        }
    }

    /// <summary>One frame's picture as the window draws it: the world, then the layers.</summary>
    public static void DrawFrame(Runtime rt, Renderer renderer, List<IDesktopLayer> layers, int w, int h, int scale = 1)
    {
        renderer.Render(rt, w, h);
        if (scale != 1) { Rlgl.DrawRenderBatchActive(); Rlgl.PushMatrix(); Rlgl.Scalef(scale, scale, 1f); }
        for (int i = 0; i < layers.Count; i++) layers[i].Draw(rt);
        if (scale != 1) { Rlgl.DrawRenderBatchActive(); Rlgl.PopMatrix(); }
    }

    /// <summary>The host's own keys, read straight from the keyboard: fullscreen, overlay, capture.</summary>
    private static void HostKeys(Runtime rt, DebugOverlay overlay, out bool capture)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            rt.Fullscreen = !rt.Fullscreen;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
        capture = Raylib.IsKeyPressed(KeyboardKey.F2);
    }

    /// <summary>Opens the window, or says why it cannot (no display, no OpenGL 3.3).</summary>
    public static bool TryOpenWindow(int width, int height, int vsync, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display to open a window on (DISPLAY is not set); run under xvfb-run, or use --headless";
            return false;
        }
        if (width < 16 || height < 16 || width > 16384 || height > 16384)
        {
            error = $"window size {width}x{height} is out of range";
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            error = "could not open a window: no display or no OpenGL 3.3 driver (install Mesa, or use --headless)";
            return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
