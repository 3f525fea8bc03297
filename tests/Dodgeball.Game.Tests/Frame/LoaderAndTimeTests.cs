/*
 * Checks the loader's progress, time warps, the switches forced by a release build and the
 * integrity check of the data tables. The loader test works on a bare component and moves its
 * routines by hand; the others run a whole FrameApp. Warps only advance while the game runs, so
 * those tests depend on when play is clicked. Time scale and physics step are static in Time, and
 * the tests read them from there.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Frame.Timing;
using Dodgeball.Game.Tests.Toolbox.Support;

namespace Dodgeball.Game.Tests.Frame;

public sealed class LoaderAndTimeTests
{
    [Fact]
    public void Ending_twice_logs_once_and_leaves_the_progress()
    {
        using var capture = new LogCapture();
        var loader = GameObject.CreateTemplate("L").AddComponent<Loader>();
        Assert.Equal(0f, loader.Progress);
        // The loader's methods are routines and do nothing until moved, so each MoveNext does the
        // work a frame would. With five steps, each update adds 1/5: two give 0.4.
        loader.StartLoading(5, null, EnumLoadingType.LoadAtInit).MoveNext();
        loader.UpdateLoadingOneStep(null).MoveNext();
        loader.UpdateLoadingOneStep(null).MoveNext();
        Assert.Equal(0.4f, loader.Progress, 5);
        // Ending counts as one more step, 3/5, and does not fill the bar to 1.
        loader.EndLoading();
        Assert.Equal(0.6f, loader.Progress, 5);
        // The second end finds no loading under way: it must log the error and leave 0.6 alone.
        loader.EndLoading();
        Assert.Equal(0.6f, loader.Progress, 5);
        Assert.Equal(new[] { "[Loader] EndLoading but not loading...!!" }, capture.Errors);
    }

    /// <summary>
    /// The curve is flat, so the time scale expected is the given value at whatever point of the
    /// warp a test looks.
    /// </summary>
    private static TimewarpSettings Warp(float duration, float value, bool inGame = true) => new()
    {
        DurationTimewarp = duration,
        TimeScaleSinceStartWarp = AnimationCurve.Constant(0, 1, value),
        IsInGame = inGame,
    };

    [Fact]
    public void A_warp_holds_its_time_scale_and_physics_step_for_its_real_duration_then_returns_to_normal()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        app.Core.UIManager!.OnClickPlay_TitleScreen();
        var initialStep = Time.FixedDeltaTime;
        var time = app.Core.TimeManager!;
        time.StartTimeWarp(Warp(2f, 0.2f));
        // Half of the two-second warp, counted in real time: at 60 frames a second it lasts 120
        // frames, although game time runs at a fifth.
        app.Step(60);
        Assert.True(time.IsTimeWarping);
        Assert.Equal(0.2f, Time.TimeScale, 5);
        // The physics step shrinks with the time scale, 0.2 being one fifth, so the number of
        // physics steps per real second stays the same.
        Assert.Equal(initialStep / 5, Time.FixedDeltaTime, 5);
        // 60 + 61 = 121 frames, one past the end of the warp.
        app.Step(61);
        Assert.False(time.IsTimeWarping);
        Assert.Equal((1f, initialStep), (Time.TimeScale, Time.FixedDeltaTime));
    }

    [Fact]
    public void A_warp_does_not_advance_while_the_game_is_stopped_and_a_negative_curve_gives_zero()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var time = app.Core.TimeManager!;
        time.StartTimeWarp(Warp(0.5f, -3f));
        // Two seconds, four times the length of the warp. It is still pending because the start
        // screen keeps the game stopped.
        app.Step(120);
        Assert.True(time.IsTimeWarping);
        Assert.Equal(1f, Time.TimeScale);
        app.Core.UIManager!.OnClickPlay_TitleScreen();
        app.Step(2);
        // A scale of -3 is held at zero, as time cannot run backwards.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Settings_not_in_game_leave_the_current_warp_and_a_new_game_ends_it()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        app.Core.UIManager!.OnClickPlay_TitleScreen();
        var time = app.Core.TimeManager!;
        time.StartTimeWarp(Warp(10f, 0.5f));
        // This second warp must be ignored: 0.1 below would mean that it replaced the first.
        time.StartTimeWarp(Warp(10f, 0.1f, inGame: false));
        app.Step(2);
        Assert.Equal(0.5f, Time.TimeScale, 5);
        app.Core.OnNewGame();
        // No frame is stepped in between, so the new game has to end the warp within the call
        // itself.
        Assert.False(time.IsTimeWarping);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_release_build_forces_the_switches_that_must_not_ship()
    {
        using var app = new FrameApp(o =>
        {
            // Every switch below is set against what a release allows, so each assertion shows a
            // value that was forced and not a default.
            o.isRelease = true;
            o.isUseFixedSeed = true;
            o.isUseSaveManager = false;
            o.layerColTriggerInfos = 9;
            o.isForceLang = true;
        });
        app.StepUntilLoaded();
        var options = Options.Instance!;
        Assert.False(options.isUseFixedSeed);
        Assert.True(options.isUseSaveManager);
        Assert.Equal(-1, options.layerColTriggerInfos);
        Assert.False(options.isForceLang);
    }

    [Fact]
    public void The_integrity_check_names_rows_out_of_place_and_a_release_build_checks_nothing()
    {
        using (var app = new FrameApp())
        {
            app.StepUntilLoaded();
            // Each row's type must match its place in the table. Swapping rows 3 and 4 breaks that
            // without changing the length, while cutting the sound table breaks only its length.
            var data = app.Core.CoreData!;
            (data.allInfosText[3], data.allInfosText[4]) = (data.allInfosText[4], data.allInfosText[3]);
            data.allSFXInfos = data.allSFXInfos[..5];
            data.CheckIntegrity();
            // Both faults must be in the log, so the check has to carry on after the first one it
            // finds.
            var errors = app.Log.Messages(LogLevel.Error).ToList();
            Assert.Contains("[AllData] CheckIntegrity Text i: 3 Type must be: RateUs_Rate but it is: MenuSettings_Volume", errors);
            Assert.Contains("[AllData] CheckIntegrity Length allSFXInfos FAILED", errors);
        }
        using (var release = new FrameApp(o => o.isRelease = true))
        {
            release.StepUntilLoaded();
            // Cut to three rows, the table is plainly wrong; silence here shows that the release
            // build skipped the check.
            release.Core.CoreData!.allInfosText = release.Core.CoreData.allInfosText[..3];
            release.Core.CoreData.CheckIntegrity();
            Assert.Equal(0, release.Log.Count(LogLevel.Error));
        }
    }
}
