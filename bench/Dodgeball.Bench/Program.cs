using BenchmarkDotNet.Running;
using Dodgeball.Bench.Frame;
using Dodgeball.Bench.Match;
using Dodgeball.Bench.Physics;
using Dodgeball.Bench.Startup;
using Dodgeball.Bench.Window;

namespace Dodgeball.Bench;

/// <summary>
/// "frame": the headless frame benchmark, steady play on a level (or levels won and lost, offline or
/// online). "alloc-sites": the frame benchmark traced, with the call stacks that allocated in its
/// measured windows. "match": the headless match played by
/// the autoplayer, with one and with four opponents, each case in a process of its own. "scaling":
/// the same match with 1, 4, 8 and 16 opponents. "window": the window's frame time playing the ninth
/// level beside an empty raylib window's (needs a display). "physics": the engine's physics with 9
/// ragdolls and 12 balls beside bare Jitter2 doing the same. "startup": time to the start screen
/// beside an empty raylib window's first frame (needs a display), the game published as the README
/// runs it ("--build": the build output instead). "empty-window": that empty window.
/// "collector": the collection server under load beside a do-nothing endpoint. "effects": the bot's
/// match with the special effects on and off. Anything else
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
                case "alloc-sites":
                    return AllocationSites.Run(args.Skip(1).ToArray());
                case "match":
                    return MatchBenchmark.Run(args.Skip(1).ToArray());
                case "scaling":
                    return MatchBenchmark.RunScaling(args.Skip(1).ToArray());
                case "match-case":
                    return MatchBenchmark.RunOne(args.Skip(1).ToArray());
                case "effects":
                    return EffectsCostBenchmark.Run(args.Skip(1).ToArray());
                case "startup":
                    return StartupComparison.Run(args.Skip(1).ToArray());
                case "physics":
                    return PhysicsComparison.Run(args.Skip(1).ToArray());
                case "window":
                    return WindowBenchmark.Run(args.Skip(1).ToArray());
                case "window-case":
                    return WindowBenchmark.RunOne(args.Skip(1).ToArray());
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
