using System.Diagnostics;
using Raylib_cs;
using Rotorhawk.Desktop;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Benchmarks;

/// <summary>
/// Each named scene played in the window as the game plays it (world frame, renderer, every layer, the autopilot
/// flying), against bare Raylib drawing the very instances, particles and terrain of the renderer's last frame,
/// alternating in rounds in one run so the load of a shared machine hits both alike.
/// <c>levels [seconds per side per round] [rounds] [SCENE...]</c>; prints <c>SCENE ours_fps bare_fps ratio</c>.
/// </summary>
public static class LevelsBench
{
    private static readonly string[] s_defaultScenes = { "MainMenu", "Level_1", "Level_2", "Level_3", "Level_4" };
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        float seconds = args.Length > 0 ? float.Parse(args[0], inv) : 1.5f;
        int rounds = args.Length > 1 ? int.Parse(args[1], inv) : 4;
        var scenes = args.Length > 2 ? args[2..] : s_defaultScenes;
        SceneLoader.RegisterAssembly(typeof(Autopilot).Assembly);
        string content = Path.GetDirectoryName(RenderBench.FindContent("models"))!;
        if (!DesktopHost.TryOpenWindow(Width, Height, 0, out var error)) { Console.Error.WriteLine(error); return 1; }
        Raylib.SetTargetFPS(0);
        try
        {
            var models = new ModelLibrary();
            models.LoadFolder(Path.Combine(content, "models"));
            using var renderer = new Renderer(models);
            var layers = DesktopHost.CreateLayers(content, renderer, out _);
            foreach (var l in layers) l.Init();
            Console.WriteLine($"{Width}x{Height}, {rounds} rounds of {seconds:0.0} s a side; ours = world frame + renderer + layers, bare = the renderer's last instances, particles and terrain");
            Console.WriteLine("SCENE ours_fps bare_fps ratio");
            foreach (var scene in scenes) MeasureScene(scene, content, renderer, layers, seconds, rounds);
            foreach (var l in layers) l.Shutdown();
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void MeasureScene(string scene, string content, Renderer renderer, List<IDesktopLayer> layers, float seconds, int rounds)
    {
        // The autopilot flies the levels; in a menu it would press on into the campaign, so a scene it leaves
        // during the warm-up is played again without it.
        var session = Start(scene, content, autopilot: true);
        for (int i = 0; i < 180 && session.Runtime.SceneName == scene; i++) session.Step(1f / 60f);
        if (session.Runtime.SceneName != scene)
        {
            session.Finish();
            session = Start(scene, content, autopilot: false);
        }
        else
        {
            session.Finish();
            session = Start(scene, content, autopilot: true);
        }
        var rt = session.Runtime;
        rt.HasWindow = true;
        rt.Input.ScreenSize = new System.Numerics.Vector2(Width, Height);
        // The world advances by the real frame time as in play, so a level is still in play after the rounds.
        void Ours()
        {
            for (int i = 0; i < layers.Count; i++) layers[i].Poll(rt);
            session.Step(Math.Clamp(Raylib.GetFrameTime(), 1f / 1000f, 1f / 30f));
            Raylib.BeginDrawing();
            DesktopHost.DrawFrame(rt, renderer, layers, Width, Height);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 180; i++) Ours(); // into play, past tiered compilation
        using var bare = new RenderBench.BareScene(renderer, rt);
        void Bare() { Raylib.BeginDrawing(); bare.Draw(); Raylib.EndDrawing(); }
        for (int i = 0; i < 60; i++) Bare();
        var ratios = new List<double>();
        double ours = 0, baseline = 0, oursCpu = 0, bareCpu = 0;
        for (int r = 0; r < rounds; r++)
        {
            double a = Measure(seconds, Ours, out double ca);
            bare.Capture(renderer);
            double b = Measure(seconds, Bare, out double cb);
            ours += a; baseline += b; oursCpu += ca; bareCpu += cb;
            ratios.Add(a / b);
        }
        ours /= rounds; baseline /= rounds; oursCpu /= rounds; bareCpu /= rounds;
        // where a frame of ours goes (the software rasteriser finishes part of the work at the swap)
        double world = 0, draw3d = 0, ui = 0, present = 0;
        const int Split = 120;
        for (int i = 0; i < Split; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < layers.Count; k++) layers[k].Poll(rt);
            session.Step(Math.Clamp(Raylib.GetFrameTime(), 1f / 1000f, 1f / 30f));
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Render(rt, Width, Height);
            Rlgl.DrawRenderBatchActive();
            long t2 = Stopwatch.GetTimestamp();
            for (int k = 0; k < layers.Count; k++) layers[k].Draw(rt);
            Rlgl.DrawRenderBatchActive();
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            world += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds; draw3d += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            ui += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds; present += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
        }
        string split = $"ms: world {world / Split:0.00}, 3D {draw3d / Split:0.00}, layers {ui / Split:0.00}, present {present / Split:0.00}";
        ratios.Sort();
        if (rt.SceneName != scene) Console.WriteLine($"({scene} gave way to {rt.SceneName} during the rounds)");
        Console.WriteLine($"{scene} {ours:0.0} {baseline:0.0} {ours / baseline:0.00}   (rounds {ratios[0]:0.00}-{ratios[^1]:0.00}; {bare.Instances} instances, {renderer.Stats.DrawCalls} draw calls ours, {bare.DrawCalls} bare; {split}; CPU ms a frame, all threads: ours {oursCpu:0.00}, bare {bareCpu:0.00})");
        session.Finish();
    }

    private static Session Start(string scene, string content, bool autopilot)
    {
        Autopilot.Requested = autopilot;
        var session = new Session(new SessionOptions { Scene = scene, ContentRoot = content, Autopilot = autopilot, Seed = 1, Headless = true, PrefsPath = Path.Combine(Path.GetTempPath(), "rotorhawk-bench-prefs.json") });
        session.Start();
        return session;
    }

    /// <summary>
    /// Frames a second, and the process's CPU time a frame over all its threads (the rasteriser's included): on a
    /// shared machine the rate moves with the load, the CPU time a frame much less.
    /// </summary>
    private static double Measure(float seconds, Action frame, out double cpuMsPerFrame)
    {
        for (int i = 0; i < 10; i++) frame();
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        double rate = n / sw.Elapsed.TotalSeconds;
        self.Refresh();
        cpuMsPerFrame = (self.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, n);
        return rate;
    }
}
