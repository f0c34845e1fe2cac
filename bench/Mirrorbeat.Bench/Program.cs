using BenchmarkDotNet.Running;

namespace Mirrorbeat.Bench;

/// <summary>
/// Benchmarks. "frame" measures an engine frame with 2,000 objects; "run" measures a headless game
/// run; anything else goes to BenchmarkDotNet (for example: --filter *Physics*).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "frame";
        switch (mode)
        {
            case "frame":
                FrameMeasurement.Print("engine frame, 2000 sprites + per-frame components", EngineFrameBenchmark.Run());
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
