using System.Globalization;
using System.Text.Json.Nodes;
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
/// One headless match case: a level scene played by the autoplayer after a warm-up, its simulated
/// frame cost (mean, 99th percentile, worst) and the bytes allocated per steady frame. With
/// <see cref="ForceEnemyCount"/> the scene is rewritten in a copy of the content to hold that many
/// opponents, spread over the opponents' half of the court.
/// </summary>
public sealed record MatchCase(int Scene, int Enemies, bool Endless, int Frames, int Warmup)
{
    public const string ResultPrefix = "#result ";

    public const string Header =
        "case                      sim ms mean   p99      p99.9    max     mean/60Hz   B/frame thread  B/frame process  steady frames  levels won/lost";

    private const double Frame60 = 1000.0 / 60.0;

    public bool ForceEnemyCount { get; init; }

    public static MatchCase Parse(string[] args) =>
        new(int.Parse(args[0], CultureInfo.InvariantCulture), int.Parse(args[1], CultureInfo.InvariantCulture), args[2] == "endless",
            int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture))
        {
            ForceEnemyCount = args.Length > 5 && args[5] == "force",
        };

    public string[] ToArgs() =>
        [Scene.ToString(CultureInfo.InvariantCulture), Enemies.ToString(CultureInfo.InvariantCulture), Endless ? "endless" : "levels",
            Frames.ToString(CultureInfo.InvariantCulture), Warmup.ToString(CultureInfo.InvariantCulture), ForceEnemyCount ? "force" : "as-authored"];

    public (string Line, double Mean, double P99) Measure()
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-match-bench-" + Guid.NewGuid().ToString("N"));
        var content = ForceEnemyCount ? WriteContent(Path.Combine(data, "content")) : null;
        var options = new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true };
        string line;
        double mean, p99;
        using (var app = GameHost.Create(options, new NullPlatform(), content))
        {
            GameHost.LoadFirstScene(app, null);
            app.InputOverride = new AutoPlayer(7);
            StartOn(app, Scene);
            var tally = new MatchTally();
            var stats = new FrameStats(warmupFrames: 0);
            object? hardened = null;
            for (var i = 0; i < Warmup + Frames; i++)
            {
                if (Endless)
                    hardened = Harden(hardened);
                var measured = i >= Warmup;
                if (measured)
                    stats.BeforeFrame(PlayPhase.Now());
                app.RunFrame(1.0 / 60);
                tally.AfterFrame();
                if (measured)
                    stats.AfterFrame(app.LastSimulationSeconds, 0, PlayPhase.Now(), app.Scenes.IsLoading);
            }
            mean = stats.SimMean * 1000;
            p99 = stats.SimPercentile(0.99) * 1000;
            var name = (Endless ? "endless" : "levels") + ", " + Enemies + (Enemies == 1 ? " enemy" : " enemies");
            line = name.PadRight(26) + mean.ToString("F4").PadLeft(9) + p99.ToString("F3").PadLeft(9)
                + (stats.SimPercentile(0.999) * 1000).ToString("F3").PadLeft(9) + (stats.SimMax * 1000).ToString("F2").PadLeft(9)
                + (mean / Frame60).ToString("P3").PadLeft(12)
                + stats.ThreadAllocPerFrame.ToString("F2").PadLeft(16) + stats.AllocPerFrame.ToString("F2").PadLeft(17)
                + stats.AllocFrames.ToString().PadLeft(15) + ("   " + tally.LevelsWon + "/" + tally.LevelsLost);
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        return (line, mean, p99);
    }

    /// <summary>A copy of the content whose scene holds <see cref="Enemies"/> copies of its first opponent.</summary>
    private string WriteContent(string root)
    {
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "build.json")))!;
        var file = Path.Combine(root, (string)build["scenes"]![Scene]!["file"]!);
        var scene = JsonNode.Parse(File.ReadAllText(file))!;
        var objects = scene["objects"]!.AsArray();
        JsonNode? first = null;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if ((string?)objects[i]!["template"] != "Enemy")
                continue;
            first = objects[i];
            objects.RemoveAt(i);
        }
        if (first == null)
            throw new InvalidOperationException("Scene " + Scene + " has no opponent to copy");
        // Rows of up to six across the far half, a pace apart.
        for (var i = 0; i < Enemies; i++)
        {
            var copy = first.DeepClone();
            var row = i / 6;
            var inRow = Math.Min(6, Enemies - row * 6);
            var x = (i % 6 - (inRow - 1) / 2f) * 1.7f;
            copy["name"] = "Enemy " + (i + 1);
            copy["position"] = new JsonArray(x, 0, 7f - row * 1.6f);
            objects.Add(copy);
        }
        File.WriteAllText(file, scene.ToJsonString());
        return root;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    // Lets the start-up finish on the lesson, then plays the given level scene for good: a new game
    // on it, and the same scene after every level.
    internal static void StartOn(Application app, int scene)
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
    internal static object? Harden(object? done)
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
