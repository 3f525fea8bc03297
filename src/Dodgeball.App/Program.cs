/*
 * Runs the game from the command line to an exit code. Start parses the arguments, answers help,
 * version and content checks by itself, then opens the platform and hands it to Run. Run builds
 * the application on that platform, loads the first scene and drives the frame loop, where the
 * start-up pacing, frame statistics, match tally and object counter each look at the game before
 * or after a frame. Once the loop ends, their figures are copied into one report while the
 * application still lives, and the report is written after it is disposed. Exit code 2 stands for
 * arguments or a scene that cannot be used, 1 for a run that failed, 0 for success.
 */
using System.Diagnostics;
using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.App.Reporting;
using System.Reflection;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Core;
using Dodgeball.Composition;

namespace Dodgeball.App;

public static class Program
{
    public static int Main(string[] args) => Start(args, Console.Out, Console.Error);

    /// <summary>The whole run; the lines about the run itself (usage, faults that stop it) go to the given writers.</summary>
    public static int Start(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var startup = new StartupTimeline();
        startup.Mark("main");
        if (!CommandLineParser.TryParse(args, out var options, out var error))
        {
            errors.WriteLine("Error: " + error);
            errors.WriteLine(CommandLineParser.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            output.WriteLine("Dodgeball " + Version);
            return 0;
        }
        Log.FallbackMinimumLevel = options.LogLevel;
        RaylibLog.Configure(options.LogLevel, options.LibraryLog);
        if (options.CheckContent)
            return ContentCommand.Run(options, output, errors);
        // The second folder is checked only when the first has no fault, so at most one fault is
        // printed. Checking ahead of the platform spares a whole run whose results could not be
        // stored.
        var fault = StartChecks.OutputFolderFault("--report", options.ReportPath) ?? StartChecks.OutputFolderFault("--screenshot", options.ScreenshotPath);
        if (fault != null)
        {
            errors.WriteLine(fault);
            return 1;
        }
        // The window first: its opening is the longest step of the start.
        IPlatform platform;
        try
        {
            platform = GameHost.OpenPlatform(options);
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        startup.Mark("platform");
        // Made beside the window's opening; a fault in it would show again where the game uses it.
        _ = SharedContent.PrepareAsync();
        // The console sets itself up (terminal modes, terminfo) at its first write, some 10 ms: a write of
        // nothing does that on a worker rather than at the run's first log line on the main thread.
        _ = Task.Run(static () =>
        {
            using var stdout = Console.OpenStandardOutput();
            stdout.Write(ReadOnlySpan<byte>.Empty);
        });
        // Stays registered until Run has returned, so a first signal that arrives while the report
        // is being written is noted and cancelled instead of ending the process.
        using var signals = new StopSignals();
        return Run(options, platform, startup, signals, errors);
    }

    /// <summary>The executable's version, without the source revision that builds may append.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            // A version such as "1.2.0+abc" gives "1.2.0"; one without a plus is returned whole.
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? version : version[..plus];
        }
    }

    /// <summary>
    /// Every return before the loop has finished leaves without a report; its reason goes to the
    /// error writer or the log.
    /// </summary>
    private static int Run(RunOptions options, IPlatform platform, StartupTimeline startup, StopSignals signals, TextWriter errorLines)
    {
        var errors = new ErrorCollector();
        // Slow frames, the later maximum and the allocations count from frame 121 on, so in a run
        // of 120 frames or fewer they stay zero.
        var stats = new FrameStats(warmupFrames: 120);
        var report = new RunReport { Headless = options.Headless, Scene = options.Scene ?? GameHost.MainSceneName };
        var exitCode = 0;
        Engine.Runtime.Application app;
        try
        {
            app = GameHost.Create(options, platform, console: new ConsoleLogSink { MinimumLevel = options.LogLevel }, timeline: startup);
        }
        catch (Exception e) when (e is InvalidOperationException or ContentFileException or SceneFileException)
        {
            // No application exists yet to be disposed by the using block below, so the platform
            // opened by Start is released here.
            platform.Dispose();
            errorLines.WriteLine(e.Message);
            return 1;
        }
        using (app)
        {
            // Added before the content check and the scene load, so that errors logged by either
            // are collected too.
            app.Logger.AddSink(errors);
            var contentFault = GameHost.CheckContentAtStart(app);
            if (contentFault != null)
            {
                errorLines.WriteLine(contentFault);
                return 1;
            }
            startup.Mark("content_checked");
            try
            {
                GameHost.LoadFirstScene(app, options.Scene, options.StartLevel);
            }
            catch (ArgumentException e)
            {
                Log.Error(e.Message);
                return 2;
            }
            catch (Exception e) when (e is ContentFileException or SceneFileException or InvalidOperationException)
            {
                errorLines.WriteLine(e.Message);
                return 1;
            }
            startup.Mark("first_scene");
            var bot = options.Bot ? new AutoPlayer(app.Options.Seed) : null;
            if (bot != null)
                app.InputOverride = bot;
            Capture.MomentCapture.Install(app, options);
            // Listens to static game events; the using takes its listeners off again on each way
            // out of this block, the early returns included.
            using var tally = new MatchTally();
            var playObjects = new PlayObjects();
            report.StartupMs = startup.SinceEntry;
            var startupFrames = StartupFrames.For(app);
            var wall = Stopwatch.StartNew();
            var frames = 0;
            long drawCalls = 0;
            var last = wall.Elapsed.TotalSeconds;
            // Without a frame count the loop runs until a signal, the game or the window ends it;
            // a count of 0 runs no frame at all.
            while (!signals.Requested && !app.QuitRequested && !app.Platform.ShouldClose && (options.Frames == null || frames < options.Frames))
            {
                // With 300 frames asked for, this holds at index 299, the last one. The request
                // must precede BeforeFrame, which makes a frame with a pending screenshot wait for
                // the window.
                if (options.ScreenshotPath != null && options.Frames != null && frames == options.Frames - 1)
                    app.Platform.SaveScreenshot(options.ScreenshotPath);
                var now = wall.Elapsed.TotalSeconds;
                // The first frame has no predecessor to measure from, so it gets a sixtieth of a
                // second; later ones get the time since the previous frame began.
                var real = frames == 0 ? 1.0 / 60 : now - last;
                last = now;
                var phase = PlayPhase.Now();
                var windowFault = startupFrames.BeforeFrame(phase, now, frames);
                if (windowFault != null)
                {
                    errorLines.WriteLine(windowFault);
                    return 1;
                }
                // Takes the allocation baseline after the start-up's BeforeFrame, so that what
                // waiting for the window allocates is not charged to the frame.
                stats.BeforeFrame(phase);
                playObjects.BeforeFrame(app.Scenes.IsLoading);
                app.RunFrame(real);
                windowFault = startupFrames.AfterFrame(startup);
                if (windowFault != null)
                {
                    errorLines.WriteLine(windowFault);
                    return 1;
                }
                playObjects.AfterFrame(app.Scenes.IsLoading);
                // The phase is read afresh here: a frame counts as steady only when it ends in the
                // phase it began in.
                stats.AfterFrame(app.LastSimulationSeconds, app.LastRenderSeconds, PlayPhase.Now(), app.Scenes.IsLoading);
                tally.AfterFrame();
                drawCalls += app.Rendering.DrawCalls;
                if (frames == 0)
                {
                    report.FirstFrameMs = startup.SinceEntry;
                    report.ProcessFirstFrameMs = startup.SinceProcessStart;
                }
                // A run whose start screen never comes (another scene) stops noting its frames.
                if (report.StartScreenMs == 0 && frames < StartupFrames.FramesAtMost)
                {
                    // Names count from 1, so index 0 is marked as frame_1. Marking stops once
                    // StartScreenMs is set, as zero there means the start screen has not been
                    // drawn yet.
                    var frameEnded = startup.Mark("frame_" + (frames + 1));
                    // The phase as the frame began is what it drew.
                    if (PlayPhase.DrawsStartScreen(phase) && startupFrames.DrewLastFrame)
                    {
                        report.StartScreenMs = frameEnded;
                        startupFrames.End();
                    }
                }
                frames++;
            }
            if (signals.Requested)
            {
                Log.Info("[App] " + signals.Name + ": ending the run");
                report.Extra["stopped_by"] = signals.Name!;
            }
            if (options.ScreenshotPath != null && options.Frames == null)
            {
                // Closed by the user: capture one more frame on the way out.
                app.Platform.SaveScreenshot(options.ScreenshotPath);
                // Runs after the loop's counting, so it is missing from the frame count and the
                // frame statistics, though its time is part of WallSeconds.
                app.RunFrame(1.0 / 60);
            }
            foreach (var step in startup.Steps)
                report.StartupSteps[step.Key] = step.Value;
            report.Frames = frames;
            report.WallSeconds = wall.Elapsed.TotalSeconds;
            report.SimulatedSeconds = app.Clock.UnscaledTime;
            report.SimMsMean = stats.SimMean * 1000;
            report.SimMsMax = stats.SimMax * 1000;
            report.SimMsP99 = stats.SimPercentile(0.99) * 1000;
            // With fewer than 1000 frames this is the dearest frame: for 500, the rank is 499.5
            // rounded up to 500, the last one.
            report.SimMsP999 = stats.SimPercentile(0.999) * 1000;
            report.SimMsMaxAfterWarmup = stats.SimMaxAfterWarmup * 1000;
            report.SimFramesOver33Ms = stats.SlowFrames;
            report.RenderMsMean = stats.RenderMean * 1000;
            // Dividing by a double keeps the fraction, and the test avoids NaN when no frame ran.
            report.DrawCallsMean = frames == 0 ? 0 : drawCalls / (double)frames;
            report.AllocBytesPerFrame = stats.AllocPerFrame;
            report.AllocMeasuredFrames = stats.AllocFrames;
            report.AllocThreadBytesPerFrame = stats.ThreadAllocPerFrame;
            if (options.ScreenshotPath != null)
            {
                if (app.Platform.IsHeadless)
                    Log.Warning("[App] --screenshot needs a window; no screenshot in headless mode");
                else if (File.Exists(options.ScreenshotPath))
                    report.Screenshot = Path.GetFullPath(options.ScreenshotPath);
                else
                {
                    Log.Error("[App] The screenshot " + options.ScreenshotPath + " was not written");
                    // Only the exit code changes; the report is still filled in and written.
                    exitCode = 1;
                }
            }
            report.LevelsWon = tally.LevelsWon;
            report.LevelsLost = tally.LevelsLost;
            report.EnemiesHit = tally.EnemiesHit;
            report.PlayerHitsTaken = tally.PlayerHitsTaken;
            report.Catches = tally.Catches;
            report.EnemyCatches = tally.EnemyCatches;
            report.EnemyOpeningThrows = tally.EnemyOpeningThrows;
            report.EnemyCloseThrows = tally.EnemyCloseThrows;
            report.Levels = tally.Levels;
            var awards = Dodgeball.Match.Manager.GameManager.Instance?.awards;
            // Points are rounded down, so 12.9 is reported as 12; without a game manager or awards
            // they are 0.
            report.Points = (int)MathF.Floor(awards?.PointsGiven ?? 0f);
            report.Coins = awards?.CoinsGiven ?? 0;
            report.ObjectsCreatedInPlay = playObjects.CreatedInPlay;
            if (bot != null)
            {
                report.Extra["bot_throws"] = bot.Throws;
                report.Extra["bot_button_taps"] = bot.ButtonTaps;
            }
            report.RealLevel = CoreGameManager.Instance?.RealLevel ?? 0;
            // Read after the screenshot check, so that an error logged there is counted as well.
            report.Errors = errors.Lines.Count;
            report.ErrorLines = errors.Lines;
            report.Warnings = app.Logger.WarningCount;
        }
        if (options.ReportPath != null)
        {
            try
            {
                report.Write(options.ReportPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A report that cannot be written turns even an otherwise successful run into exit
                // code 1.
                errorLines.WriteLine("--report: '" + options.ReportPath + "' cannot be written: " + e.Message);
                return 1;
            }
        }
        return exitCode;
    }

    /// <summary>Keeps the error lines of the run for the report.</summary>
    private sealed class ErrorCollector : ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(in LogEntry entry)
        {
            // Warnings are not kept here; the report takes their number from the application's
            // logger.
            if (entry.Level == LogLevel.Error)
                Lines.Add(entry.Message);
        }
    }
}
