using System.Diagnostics;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Benchmarks;

/// <summary>
/// Walking soldiers at scale, headless: the ground-units scene with N more soldiers cloned on its navigation
/// surface, run for a span of game time. Prints the speed against real time, the frame cost per soldier and the
/// engine's physics step against Jitter's own step inside it, both measured in the same steps.
/// <c>crowd [soldiers...] [--seconds S]</c>
/// </summary>
public static class CrowdBench
{
    private const double WarmUpSeconds = 2.0;
    public static int Run(string[] args)
    {
        float seconds = 20f;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else counts.Add(int.Parse(args[i]));
        }
        if (counts.Count == 0) counts.AddRange([0, 300, 1000]);
        SceneLoader.RegisterAssembly(typeof(Autopilot).Assembly);
        string content = Path.GetDirectoryName(RenderBench.FindContent("models"))!;
        Console.WriteLine($"soldiers  x_real_time  us_per_frame  us_per_soldier_frame  physics/solver  allocated_after_warmup");
        double baseFrame = 0;
        foreach (int n in counts)
        {
            var session = new Session(new SessionOptions { Scene = "GroundUnits", ContentRoot = content, Headless = true, Seed = 1, PrefsPath = Path.Combine(Path.GetTempPath(), "rotorhawk-bench-prefs.json") });
            session.Start();
            var rt = session.Runtime;
            var template = rt.Templates["Soldier"];
            var random = new Random(7);
            for (int i = 0; i < n; i++)
            {
                // a ring round the middle of the surface, clear of the buildings
                float a = (float)(random.NextDouble() * Math.Tau), r = 8f + (float)random.NextDouble() * 50f;
                rt.Clone(template, new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), Quaternion.Identity);
            }
            const float dt = 1f / 60f;
            // Past start-up and tiered compilation: the runtime swaps in optimised code over the first second or so of
            // wall time, and 120 frames of a crowd take a tenth of that, which left Jitter's step measured unoptimised.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 120 || warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) session.Step(dt);
            long step0 = rt.Physics.StepTicks, solver0 = rt.Physics.SolverTicks;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int frames = (int)(seconds / dt);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) rt.Frame(dt);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double frameUs = sw.Elapsed.TotalMicroseconds / frames;
            if (n == 0) baseFrame = frameUs;
            double perSoldier = n > 0 ? (frameUs - baseFrame) / n : 0;
            double ratio = (double)(rt.Physics.StepTicks - step0) / Math.Max(1, rt.Physics.SolverTicks - solver0);
            Console.WriteLine($"{n,8}  {seconds / sw.Elapsed.TotalSeconds,11:0.0}  {frameUs,12:0}  {perSoldier,20:0.00}  {ratio,14:0.00}  {alloc,10} B");
            session.Finish();
        }
        return 0;
    }
}
