using System.Diagnostics;
using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.App.Reporting;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Bench.Match;

/// <summary>
/// The headless match played by the autoplayer, on one level over and over: the first level (one
/// opponent) and the ninth (four). Two ways for each: "endless", where every character gets a
/// thousand hearts so that the match never ends and every frame is play (balls spawn, fly, strike,
/// get caught); and "levels", the real game, levels won and lost, the next one loaded, counting only
/// the settled phases as the run report does. For each: the simulated frame's cost (mean, 99th
/// percentile, worst) as a fraction of a 60 Hz frame, and the bytes allocated per steady frame on
/// the frame thread and over the whole process.
/// </summary>
public static class MatchBenchmark
{
    private const double Frame60 = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 18_000;
        Console.WriteLine("frames per case: " + frames + " (after 600 frames of warm-up), dt 1/60 s, seed 7");
        Console.WriteLine("case                      sim ms mean   p99      max     mean/60Hz   B/frame thread  B/frame process  steady frames  levels won/lost");
        foreach (var (scene, enemies) in new[] { (2, 1), (10, 4) })
        {
            Measure(scene, enemies, endless: true, frames);
            Measure(scene, enemies, endless: false, frames);
        }
        return 0;
    }

    private static void Measure(int scene, int enemies, bool endless, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-match-bench-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true };
        using (var app = GameHost.Create(options, new NullPlatform()))
        {
            GameHost.LoadFirstScene(app, null);
            app.InputOverride = new AutoPlayer(7);
            StartOn(app, scene);
            var tally = new MatchTally();
            var stats = new FrameStats(warmupFrames: 0);
            var times = new double[frames];
            object? hardened = null;
            for (var i = 0; i < 600 + frames; i++)
            {
                if (endless)
                    hardened = Harden(hardened);
                var measured = i >= 600;
                if (measured)
                    stats.BeforeFrame(PlayPhase.Now());
                app.RunFrame(1.0 / 60);
                tally.AfterFrame();
                if (!measured)
                    continue;
                stats.AfterFrame(app.LastSimulationSeconds, 0, PlayPhase.Now(), app.Scenes.IsLoading);
                times[i - 600] = app.LastSimulationSeconds * 1000;
            }
            Array.Sort(times);
            var mean = stats.SimMean * 1000;
            var name = (endless ? "endless" : "levels") + ", " + enemies + (enemies == 1 ? " enemy" : " enemies");
            Console.WriteLine(name.PadRight(26) + mean.ToString("F4").PadLeft(9) + times[(int)(frames * 0.99)].ToString("F3").PadLeft(9)
                + times[^1].ToString("F2").PadLeft(9) + (mean / Frame60).ToString("P3").PadLeft(12)
                + stats.ThreadAllocPerFrame.ToString("F2").PadLeft(16) + stats.AllocPerFrame.ToString("F2").PadLeft(17)
                + stats.AllocFrames.ToString().PadLeft(15) + ("   " + tally.LevelsWon + "/" + tally.LevelsLost));
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // Lets the start-up finish on the lesson, then plays the given level scene for good: a new game
    // on it, and the same scene after every level.
    private static void StartOn(Application app, int scene)
    {
        for (var i = 0; i < 600 && !(CoreGameManager.Instance is { HasGameLoaded: true } && GameManager.Instance?.world is { WaitForLoad: false }); i++)
            app.RunFrame(1.0 / 60);
        var game = GameManager.Instance!;
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, scene);
        game.world!.ForceLevel = scene;
        game.TutoRunning = false;
        CoreGameManager.Instance!.OnNewGame();
    }

    // Once per level: a thousand hearts for everyone, so nobody falls and the match goes on.
    private static object? Harden(object? done)
    {
        var world = GameManager.Instance?.world;
        var level = world?.Level;
        if (world == null || level == null || world.WaitForLoad || ReferenceEquals(level, done))
            return done;
        for (var i = 0; i < world.Characters.Count; i++)
            world.Characters[i].Entity?.PrepareDeath(-1000);
        GameManager.Instance!.character?.Entity?.PrepareDeath(-1000);
        return level;
    }
}
