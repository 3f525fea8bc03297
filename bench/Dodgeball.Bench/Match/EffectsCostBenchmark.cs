using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.App.Reporting;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Bench.Match;

/// <summary>
/// The bot's match with the special effects shown and with them switched off, in one run: the real
/// game on the first level (one opponent) and the ninth (four), levels won and lost and the next
/// loaded. The same seed is played off, on, off, on, so that a drift of the machine shows as a gap
/// between the two runs of one kind. Prints the simulated frame's mean cost, the
/// extra cost of the effects (goal: under 10 %), the effects made and the objects made in play.
/// </summary>
public static class EffectsCostBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 12_000;
        Console.WriteLine("frames per run: " + frames + " (after 600 frames of warm-up), dt 1/60 s, seed 7");
        Console.WriteLine("case                 off ms    on ms   off ms 2   on ms 2   extra    points  coins  objects in play (on)");
        // Two first runs pay the just-in-time compilation of both paths; they are not counted.
        Measure(2, false, frames);
        Measure(2, true, frames);
        foreach (var (scene, enemies) in new[] { (2, 1), (10, 4) })
        {
            var off = Measure(scene, false, frames);
            var on = Measure(scene, true, frames);
            var off2 = Measure(scene, false, frames);
            var on2 = Measure(scene, true, frames);
            var extra = (on.Mean + on2.Mean) / (off.Mean + off2.Mean) - 1;
            var name = enemies + (enemies == 1 ? " enemy" : " enemies");
            Console.WriteLine(name.PadRight(18) + off.Mean.ToString("F4").PadLeft(9) + on.Mean.ToString("F4").PadLeft(9)
                + off2.Mean.ToString("F4").PadLeft(11) + on2.Mean.ToString("F4").PadLeft(10) + extra.ToString("P1").PadLeft(8)
                + on.Points.ToString().PadLeft(10) + on.Coins.ToString().PadLeft(7) + on.ObjectsInPlay.ToString().PadLeft(10));
        }
        return 0;
    }

    private static (double Mean, int Points, int Coins, long ObjectsInPlay) Measure(int scene, bool effects, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-effects-bench-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true };
        (double, int, int, long) result;
        using (var app = GameHost.Create(options, new NullPlatform()))
        {
            GameHost.LoadFirstScene(app, null);
            app.InputOverride = new AutoPlayer(7);
            MatchCase.StartOn(app, scene);
            CoreGameManager.Instance!.EffectManager!.IsShowingEffects = effects;
            var stats = new FrameStats(warmupFrames: 0);
            var objects = new PlayObjects();
            for (var i = 0; i < 600 + frames; i++)
            {
                var measured = i >= 600;
                if (measured)
                    stats.BeforeFrame(PlayPhase.Now());
                objects.BeforeFrame(app.Scenes.IsLoading);
                app.RunFrame(1.0 / 60);
                objects.AfterFrame(app.Scenes.IsLoading);
                if (measured)
                    stats.AfterFrame(app.LastSimulationSeconds, 0, PlayPhase.Now(), app.Scenes.IsLoading);
            }
            var awards = GameManager.Instance!.awards!;
            result = (stats.SimMean * 1000, (int)awards.PointsGiven, awards.CoinsGiven, objects.CreatedInPlay);
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        return result;
    }
}
