using BenchmarkDotNet.Running;
using Dodgeball.Bench.Frame;
using Dodgeball.Bench.Match;
using Dodgeball.Bench.Startup;

namespace Dodgeball.Bench;

/// <summary>
/// "frame": the headless frame benchmark of the main scene. "match": the headless match played by
/// the autoplayer, with one and with four opponents. "startup": time to the first drawn frame
/// beside an empty raylib window (needs a display). "empty-window": that empty window. "collector": the
/// collection server under load beside a do-nothing endpoint. Anything else
/// goes to BenchmarkDotNet (for example --filter '*Nav*').
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "frame":
                    return FrameBenchmark.Run(args.Skip(1).ToArray());
                case "match":
                    return MatchBenchmark.Run(args.Skip(1).ToArray());
                case "effects":
                    return EffectsCostBenchmark.Run(args.Skip(1).ToArray());
                case "startup":
                    return StartupComparison.Run(args.Skip(1).ToArray());
                case "empty-window":
                    return EmptyWindow.Run();
                case "collector":
                    return Collector.CollectorLoad.Run(args.Skip(1).ToArray());
            }
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
