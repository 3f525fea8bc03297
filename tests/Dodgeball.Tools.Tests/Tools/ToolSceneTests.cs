/*
 * Runs the geometry and music tool scenes in a headless game and checks what happened after a set
 * number of frames. Open reaches a scene by name through TestHost, while Start goes through
 * GameHost with parsed command-line options, which is how --track is tested. Frames last 1/60 s of
 * game time, so the expected steps, loops and markers follow from frame counts and not from the
 * speed of the machine.
 */
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Composition.Tools;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.MusicTool.Timeline;
using Dodgeball.TestSupport;
using Dodgeball.Tools.Tests.MusicTool;

namespace Dodgeball.Tools.Tests.Tools;

public sealed class ToolSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-toolscenes-" + Guid.NewGuid().ToString("N"));

    public ToolSceneTests() => Directory.CreateDirectory(_folder);

    /// <summary>The real game headless in the tests' host, opened on a tool scene.</summary>
    private static TestHost Open(string scene) =>
        new((platform, folder) => HeadlessGame.Create(platform, folder), app => GameHost.LoadFirstScene(app, scene));

    /// <summary>
    /// The search is static and takes no application, so a test closes one application before it
    /// opens the next. Throwing here names the missing type instead of failing later on a null.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    [Fact]
    public void The_geometry_scene_runs_1200_frames_with_its_light_walking_across_the_grid_border()
    {
        using var host = Open(GeometryToolScene.Name);
        host.Step(1200);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        var walker = Find<NeighbourWalker>();
        // 20 s at a step each 0.6 s, and four steps to cross each grid.
        Assert.InRange(walker.Steps, 32, 34);
        // About 33 steps at four to a grid make 8 crossings; 7 leaves one to spare.
        Assert.True(walker.BorderCrossings >= 7, walker.BorderCrossings + " crossings");
        // A missing object, component, mesh or colour list each turns the whole chain into null,
        // so this one check covers them all.
        Assert.NotNull(GameObject.Find("Road")?.GetComponent<Dodgeball.Engine.Rendering.MeshRenderer>()?.Mesh?.Colors);
    }

    [Fact]
    public void The_music_scene_runs_1200_frames_striking_every_pad_loop_after_loop()
    {
        using var host = Open(MusicToolScene.Name);
        host.Step(1200);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
        var level = Find<MusicToolLevel>();
        var timeline = Find<TimelinePlayer>();
        // The default track lasts 8 s and has 64 markers: two full loops and part of a third.
        Assert.Equal(2, timeline.Loops);
        // Two loops deliver 2 x 64 = 128 markers and a third would complete 192. At 20 s the third
        // is half done, so the count lies strictly between.
        Assert.InRange(level.Delivered, 129, 191);
        Assert.Equal(13, level.Pads.Count);
        Assert.All(level.Pads, p => Assert.True(p.Hits >= 2, p.GameObject.Name + " struck " + p.Hits + " times"));
    }

    [Fact]
    public void The_music_scene_plays_the_track_given_or_says_why_not()
    {
        var mid = Path.Combine(_folder, "demo.mid");
        DemoSong.Write(mid);
        Assert.True(CommandLineParser.TryParse(new[] { "--scene", "music", "--track", mid }, out var options, out _));
        Assert.Equal(mid, options.TrackPath);

        using (var app = Start(options))
        {
            var level = Find<MusicToolLevel>();
            Assert.Equal(new[] { "Pad Bass_C1", "Pad Bass_D1", "Pad Drums_F#1", "Pad Drums_G#1" }, level.Pads.Select(p => p.GameObject.Name));
            // Two seconds in: every marker of the 2.1 s song, none of the next round yet.
            Run(app, 119);
            // Start has already run one frame, so this is frame 120, at 2.0 s; the song wraps at
            // 2.1 s, about frame 126.
            Assert.Equal(6, level.Delivered);
            Assert.Equal(0, Find<TimelinePlayer>().Loops);
            Run(app, 12);
            // Frame 131 is about 0.08 s into the second round, where its first two markers have
            // been delivered: 6 + 2.
            Assert.Equal(8, level.Delivered);
        }

        var bad = Path.Combine(_folder, "bad.json");
        File.WriteAllText(bad, "{ nope");
        var log = new CapturingLogSink();
        using (var app = Start(options with { TrackPath = bad }, log))
        {
            Assert.StartsWith("[MusicToolScene] --track " + bad + ": not a note file: ", Assert.Single(log.Messages(LogLevel.Error)));
            // After the error the scene still opens, with as many pads as the default track gives.
            Assert.Equal(13, Find<MusicToolLevel>().Pads.Count);
        }
    }

    private Application Start(RunOptions options, CapturingLogSink? log = null)
    {
        // A fixed frame time and seed make runs repeatable, and the data folder lies inside the
        // one Dispose deletes. The caller owns the application and has to dispose of it.
        var app = GameHost.Create(options with { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 1, DataDirectory = Path.Combine(_folder, "data") }, new NullPlatform());
        if (log != null)
            app.Logger.AddSink(log);
        // The sink is attached before this call, so that lines logged while the scene loads are
        // captured too.
        GameHost.LoadFirstScene(app, options.Scene);
        Run(app, 1);
        return app;
    }

    private static void Run(Application app, int frames)
    {
        var before = app.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            app.RunFrame(1.0 / 60.0);
        // The tests reckon times from frame numbers, so each RunFrame has to count as exactly one
        // frame.
        Assert.Equal(before + frames, app.Clock.FrameCount);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
