using System.Diagnostics;

namespace Dodgeball.Bench.Physics;

/// <summary>
/// The engine's physics beside bare Jitter2 doing the same, in one run: a court with 12 balls and 9
/// ragdolls in play, built once through the engine and mirrored into a bare world. After a warm-up the
/// two step in turns, 60 steps at a time, so that whatever else the machine does falls on both alike.
/// Prints each one's step time (median, 99th percentile, mean) and the engine's cost as a ratio.
/// </summary>
public static class PhysicsComparison
{
    public const int Ragdolls = 9;
    private const int Block = 60;

    public static int Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 6000;
        Compare(steps, true);
        Console.WriteLine();
        Compare(steps, false);
        return 0;
    }

    private static void Compare(int steps, bool continuous)
    {
        using var arena = new PhysicsArena(Ragdolls);
        using var raw = new RawJitterArena(arena, continuous);
        for (var i = 0; i < 600; i++)
        {
            arena.StepOnce();
            raw.StepOnce();
        }
        var ours = new double[steps];
        var bare = new double[steps];
        var clock = new Stopwatch();
        for (var done = 0; done < steps; done += Block)
        {
            var count = Math.Min(Block, steps - done);
            for (var i = 0; i < count; i++)
            {
                clock.Restart();
                arena.StepOnce();
                ours[done + i] = clock.Elapsed.TotalMilliseconds;
            }
            for (var i = 0; i < count; i++)
            {
                clock.Restart();
                raw.StepOnce();
                bare[done + i] = clock.Elapsed.TotalMilliseconds;
            }
        }
        Console.WriteLine("12 balls, " + Ragdolls + " ragdolls, " + steps + " steps each after 600 of warm-up (" + raw.BodyCount + " bodies); bare balls "
            + (continuous ? "with Jitter's continuous collision" : "without continuous collision"));
        Console.WriteLine("                 p50 ms    p99 ms    mean ms");
        Print("engine", ours);
        Print("bare Jitter2", bare);
        Console.WriteLine("engine / bare" + (Percentile(ours, 0.5) / Percentile(bare, 0.5)).ToString("F2").PadLeft(10)
            + (Percentile(ours, 0.99) / Percentile(bare, 0.99)).ToString("F2").PadLeft(10) + (ours.Average() / bare.Average()).ToString("F2").PadLeft(11));
    }

    private static void Print(string name, double[] times) =>
        Console.WriteLine(name.PadRight(13) + Percentile(times, 0.5).ToString("F4").PadLeft(10) + Percentile(times, 0.99).ToString("F4").PadLeft(10)
            + times.Average().ToString("F4").PadLeft(11));

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * fraction))];
    }
}
