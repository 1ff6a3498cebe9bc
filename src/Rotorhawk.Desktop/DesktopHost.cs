using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Input;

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
        // The size the player chose in the settings, unless --window named one.
        var (width, height) = !options.WindowSizeGiven && PlayerSettings.HasWindowSizeChoice
            ? PlayerSettings.WindowSizes[PlayerSettings.WindowSize] : (options.WindowWidth, options.WindowHeight);
        if (!TryOpenWindow(width, height, rt.Clock.VSyncCount, out string? error))
        {
            Console.Error.WriteLine($"rotorhawk: {error}");
            return 1;
        }

        Renderer? renderer = null;
        var layers = new List<IDesktopLayer>();
        int exit = 0;
        // Asked to stop by the system (or Ctrl+C), the window closes as with its close button: progress, the
        // recording and the dump are still written.
        s_closeAsked = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose);
        try
        {
            var models = new ModelLibrary();
            models.LoadFolder(Path.Combine(options.ContentRoot, "models"));
            renderer = new Renderer(models);
            layers.AddRange(CreateLayers(options.ContentRoot, renderer, out var overlay));
            // A replay brings all of its input: the player's devices are not read while it plays.
            if (session.IsReplay) layers.RemoveAll(l => l is InputDeviceLayer);
            var replays = new ReplayLayer(session);
            layers.Add(replays);
            var notice = layers.OfType<CaptureNotice>().First();
            foreach (var layer in layers) layer.Init();
            exit = Loop(session, renderer, overlay, replays, notice, layers);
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

    private static volatile bool s_closeAsked;

    private static void AskToClose(PosixSignalContext context)
    {
        context.Cancel = true;
        s_closeAsked = true;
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
            new CaptureNotice(),
            overlay,
        ];
    }

    private static int Loop(Session session, Renderer renderer, DebugOverlay overlay, ReplayLayer replays, CaptureNotice notice,
        List<IDesktopLayer> layers)
    {
        var options = session.Options;
        var rt = session.Runtime;
        // Scripted runs (a frame or time limit) step by exactly --dt so they repeat; play follows the clock, and a
        // replay steps by the time steps it recorded.
        bool fixedStep = (options.Frames.HasValue || options.Seconds.HasValue) && !session.IsReplay;
        int appliedFps = int.MinValue, appliedVsync = int.MinValue, appliedWindowSize = PlayerSettings.WindowSize;
        bool fullscreen = false;
        using var view = new SceneView();
        var requests = new List<ScreenshotRequest>();

        var stats = session.Stats;
        while (true)
        {
            if (Raylib.WindowShouldClose() || rt.QuitRequested || s_closeAsked) return 0;
            stats?.BeginFrame();
            if (rt.Fullscreen != fullscreen)
            {
                fullscreen = rt.Fullscreen;
                Raylib.ToggleBorderlessWindowed();
            }
            // The player's frame-rate cap bounds what the scene asks for; vertical sync is on when either wants it.
            int cap = PlayerSettings.FrameRateCap, asked = rt.Clock.TargetFrameRate;
            int fps = cap > 0 ? (asked > 0 ? Math.Min(asked, cap) : cap) : asked;
            if (fps != appliedFps)
            {
                appliedFps = fps;
                Raylib.SetTargetFPS(appliedFps > 0 ? appliedFps : 0);
            }
            int vsync = PlayerSettings.VSync ? 1 : rt.Clock.VSyncCount;
            if (vsync != appliedVsync)
            {
                appliedVsync = vsync;
                if (appliedVsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (PlayerSettings.WindowSize != appliedWindowSize)
            {
                appliedWindowSize = PlayerSettings.WindowSize;
                var (sw, sh) = PlayerSettings.WindowSizes[appliedWindowSize];
                if (!rt.Fullscreen) Raylib.SetWindowSize(sw, sh);
            }

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            rt.HasWindow = true;
            // A replay lays its UI out on the screen it was recorded on, so its pointer lands where it did.
            if (!session.IsReplay) rt.Input.ScreenSize = new Vector2(w, h);
            for (int i = 0; i < layers.Count; i++) layers[i].Poll(rt);
            HostKeys(rt, overlay, out bool capture);

            float dt = fixedStep ? options.Dt : Raylib.GetFrameTime();
            bool more = true;
            if (session.WatchFrom is int from && session.FramesRun < from)
            {
                // Skipping ahead to the minutes the replay was saved for: as many frames as fit in a short slice.
                double until = Raylib.GetTime() + 0.03;
                while (more && session.FramesRun < from && Raylib.GetTime() < until) more = session.Step(dt);
                replays.CatchingUp(from == 0 ? 100 : Math.Min(100, 100 * session.FramesRun / from));
            }
            else
            {
                replays.CatchingUp(100);
                more = session.Step(dt);
            }

            view.Prepare(w, h, PlayerSettings.RenderScale);
            Raylib.BeginDrawing();
            DrawFrame(rt, renderer, layers, w, h, view: view);
            if (!more && options.ScreenshotPath != null && !ScreenCapture.SaveScreen(options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"rotorhawk: could not write the screenshot {options.ScreenshotPath}");
                return 1;
            }
            Raylib.EndDrawing();

            if (capture) rt.RequestScreenshot(ScreenshotFiles.Next(), CaptureScale);
            if (rt.PendingScreenshots.Count > 0)
            {
                rt.TakeScreenshotRequests(requests);
                foreach (var r in requests)
                    if (Capture(rt, renderer, layers, r, w, h)) notice.Show($"Screenshot saved: {Path.GetFullPath(r.Path)}");
                requests.Clear();
            }
            stats?.EndFrame();
            if (!more) return 0;
        }
    }

    /// <summary>A capture the game or F2 asked for: the frame drawn again at the asked multiple of the window's size.</summary>
    private static bool Capture(Runtime rt, Renderer renderer, List<IDesktopLayer> layers, ScreenshotRequest r, int w, int h)
    {
        try
        {
            int scale = Math.Clamp(r.Scale, 1, ScreenCapture.MaxScale);
            bool ok = ScreenCapture.SaveScaled(r.Path, scale, w, h, (sw, sh) => DrawFrame(rt, renderer, layers, sw, sh, scale));
            if (ok) Log.Info($"screen captured to {r.Path}");
            else Log.Error($"screen capture to {r.Path} failed");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screen capture to {r.Path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>One frame's picture as the window draws it: the world (at the render scale when a view is given), then the layers.</summary>
    public static void DrawFrame(Runtime rt, Renderer renderer, List<IDesktopLayer> layers, int w, int h, int scale = 1, SceneView? view = null)
    {
        if (view is { Active: true }) view.Render(rt, renderer, w, h);
        else renderer.Render(rt, w, h);
        if (scale != 1) { Rlgl.DrawRenderBatchActive(); Rlgl.PushMatrix(); Rlgl.Scalef(scale, scale, 1f); }
        for (int i = 0; i < layers.Count; i++) layers[i].Draw(rt);
        if (scale != 1) { Rlgl.DrawRenderBatchActive(); Rlgl.PopMatrix(); }
    }

    /// <summary>
    /// The host's own keys: fullscreen, overlay, capture. Read from the world's input after the devices polled, so a
    /// tap shorter than a frame counts here too.
    /// </summary>
    private static void HostKeys(Runtime rt, DebugOverlay overlay, out bool capture)
    {
        var input = rt.Input;
        bool alt = input.GetKeyRaw(KeyCode.LeftAlt) || input.GetKeyRaw(KeyCode.RightAlt);
        if (input.GetKeyDownRaw(KeyCode.F11) || (alt && input.GetKeyDownRaw(KeyCode.Return)))
        {
            rt.Fullscreen = !rt.Fullscreen;
            PlayerSettings.Fullscreen = rt.Fullscreen;
        }
        if (input.GetKeyDownRaw(KeyCode.F3)) overlay.Visible = !overlay.Visible;
        capture = input.GetKeyDownRaw(KeyCode.F2);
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
