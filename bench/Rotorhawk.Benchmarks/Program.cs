/*
 * Chooses the run from the first argument: render, levels and crowd get the remaining arguments,
 * while anything else goes whole to BenchmarkDotNet's switcher, which takes its own options.
 */
using BenchmarkDotNet.Running;

namespace Rotorhawk.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // frames per second need a real window, not BenchmarkDotNet's harness
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "crowd") return CrowdBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
