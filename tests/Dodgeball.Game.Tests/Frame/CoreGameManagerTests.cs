/*
 * Checks the core's start-up sequence, its running test, pausing, random draws, level counting and
 * routines. Each test builds its own FrameApp, whose TestGameManager stands in for the game, and
 * steps frames by hand. Most tests first step until loading is done, which leaves the core on the
 * start screen; OnClickPlay_TitleScreen is then what lets the game run. Results are read from the
 * core, from the counters and switches of the test manager, from the captured log and from the
 * InfoGamestat records, which are reached statically and not through the app.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Frame;

public sealed class CoreGameManagerTests
{
    [Fact]
    public void Start_up_loads_the_data_runs_a_new_game_and_then_shows_the_start_screen()
    {
        using var app = new FrameApp();
        // One frame is enough to enter loading but not to finish it, so the state in between can
        // be seen.
        app.Step();
        Assert.True(app.Core.Loader!.IsLoading);
        Assert.False(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedGameLoading, app.Core.StoppedAt);

        app.StepUntilLoaded();
        Assert.False(app.Core.Loader.IsLoading);
        // Loading ends at 0.6 and not at 1, so a full bar must not be used as the sign that
        // loading is over; IsLoading is.
        Assert.Equal(0.6f, app.Core.Loader.Progress, 5);
        // The new game is begun by the start-up itself. The test manager's ctrn_NewGame counts it
        // and shows the start screen, which is why the core is loaded here but still not running.
        Assert.Equal(1, app.Game.NewGames);
        Assert.False(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedStartScreen, app.Core.StoppedAt);
        Assert.Contains("[BaseGameManager] ***** LOAD AT START ***** FRAME: ", app.Log.Entries.Select(e => e.Message).First(m => m.StartsWith("[BaseGameManager]")));
        Assert.Equal(0, app.Log.Count(LogLevel.Error));

        app.Core.UIManager!.OnClickPlay_TitleScreen();
        Assert.True(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedRunning, app.Core.StoppedAt);
    }

    [Fact]
    public void While_loading_only_the_physics_relay_runs_and_no_time_is_counted()
    {
        using var app = new FrameApp();
        app.Step(3);
        Assert.True(app.Core.Loader!.IsLoading);
        // Updates stays at zero while FixedUpdates grows, so game code called from the fixed step
        // must cope with data that is not loaded yet.
        Assert.Equal(0, app.Game.Updates);
        Assert.True(app.Game.FixedUpdates > 0);
        // A record's current value reads -1 until first set: nothing has touched it yet.
        Assert.Equal(-1f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.TimeSinceAppLaunchSecs));
    }

    [Fact]
    public void Running_counts_play_time_and_relays_the_frame_and_the_end_of_frame()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // Ten frames on the start screen must add no play time and no late updates.
        app.Step(10);
        Assert.Equal(0f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.TimePlayedSecs));
        Assert.Equal(0, app.Game.LateUpdates);
        // Late updates are known to be zero here, but frame updates are not, so those are measured
        // from this baseline.
        var updatesBefore = app.Game.Updates;

        app.Core.UIManager!.OnClickPlay_TitleScreen();
        // Sixty frames of 1/60 s make the one second of play time expected below.
        app.Step(60);
        Assert.Equal(1f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.TimePlayedSecs), 3);
        Assert.Equal(60, app.Game.LateUpdates);
        Assert.Equal(updatesBefore + 60, app.Game.Updates);
    }

    [Fact]
    public void The_running_test_reports_the_first_reason_in_order()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // Paused and on the start screen: the pause is tested first.
        app.Core.TogglePause(true, false);
        Assert.False(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedPausedOrTuto, app.Core.StoppedAt);

        // The start screen is still up here, so getting the pop-up as the answer shows that the
        // pop-up is tested before the start screen.
        app.Core.TogglePause(false, false);
        app.Core.UIManager!.IsShowingPopUp = true;
        Assert.False(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedPopup, app.Core.StoppedAt);

        app.Core.UIManager.IsShowingPopUp = false;
        app.Core.UIManager.OnClickPlay_TitleScreen();
        // With pause, pop-up and start screen all out of the way, the game manager's own answer is
        // the one reason left.
        app.Game.Running = false;
        Assert.False(app.Core.IsGameRunning);
        Assert.Equal(CoreGameManager.StoppedGameNotRunning, app.Core.StoppedAt);
    }

    [Fact]
    public void A_pause_that_stops_time_restores_it_and_a_resume_without_one_changes_nothing()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // Values other than the defaults, so that a resume which simply wrote 1 back would be
        // caught.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.01f;

        // Nothing was paused, so there are no stored values to bring back; writing them anyway
        // would lose the 0.5 and 0.01 set above.
        app.Core.TogglePause(false, true);
        Assert.Equal((0.5f, 0.01f), (Time.TimeScale, Time.FixedDeltaTime));

        app.Core.TogglePause(true, true);
        Assert.Equal((0f, 0f), (Time.TimeScale, Time.FixedDeltaTime));
        Assert.True(app.Core.IsPaused);
        app.Core.TogglePause(false, true);
        Assert.Equal((0.5f, 0.01f), (Time.TimeScale, Time.FixedDeltaTime));
        Assert.Contains("-------------Pause to :True", app.Log.Messages(LogLevel.Info));
        Assert.Contains("-------------Pause to :False", app.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void With_a_fixed_seed_every_new_game_replays_the_same_draws()
    {
        using var app = new FrameApp(o => { o.isUseFixedSeed = true; o.seed = 30; });
        app.StepUntilLoaded();
        var first = Enumerable.Range(0, 8).Select(_ => app.Core.RandomDouble).ToArray();
        app.Core.OnNewGame();
        // The new game runs as a routine, so it gets two frames to begin before the draws are
        // compared; NewGames then reads 2, one from start-up and one from here.
        app.Step(2);
        var second = Enumerable.Range(0, 8).Select(_ => app.Core.RandomDouble).ToArray();
        Assert.Equal(2, app.Game.NewGames);
        Assert.Equal(first, second);
    }

    [Fact]
    public void An_integer_range_reaches_both_ends_with_half_the_weight_of_inner_values()
    {
        using var app = new FrameApp(o => { o.isUseFixedSeed = true; o.seed = 5; });
        app.StepUntilLoaded();
        // One slot for each allowed result, so a draw outside 0 to 2 would fail with an index
        // error.
        var counts = new int[3];
        for (var i = 0; i < 40_000; i++)
            counts[app.Core.RandomRange(0, 2)]++;
        Assert.Equal(40_000, counts.Sum());
        // An inner value has twice the weight of an end, so 40,000 draws should fall near 10,000,
        // 20,000 and 10,000. The ratio is then about 2, and the margin of 0.1 leaves room for
        // chance.
        Assert.InRange(counts[1] / (double)counts[0], 1.9, 2.1);
        Assert.InRange(counts[1] / (double)counts[2], 1.9, 2.1);
    }

    [Theory]
    [InlineData(12, 10, 2)]
    [InlineData(7, 10, 7)]
    [InlineData(20, 10, 0)]
    [InlineData(12, 0, 12)]
    public void The_displayed_level_is_the_real_level_modulo_the_number_of_levels(int real, int levels, int displayed)
    {
        // With 12 real levels passed and 10 existing, 12 % 10 shows 2, and 20 shows 0. A count of
        // zero levels must not be divided by, so the real level comes back as it is.
        using var app = new FrameApp();
        app.StepUntilLoaded();
        app.Game.Levels = levels;
        // The stored level is a float. The added 0.7 shows that the fraction is cut off, since
        // rounding would turn 12.7 into 13.
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = real + 0.7f;
        Assert.Equal(real, app.Core.RealLevel);
        Assert.Equal(displayed, app.Core.DisplayedLevel);
    }

    [Fact]
    public void Completing_a_level_raises_the_level_and_clears_the_progress_and_failing_counts_a_death_only_while_playing()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var level = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level);
        var before = level.ValueCurrentPersistent;
        // Progress is set to something other than zero first, so that the clearing can be seen.
        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0.5f);

        app.Core.CompletedLevel(0);
        Assert.Equal(before + 1, level.ValueCurrentPersistent);
        Assert.Equal(0f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.LevelProgress));

        app.Core.FailedLevel();
        Assert.Equal(1f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Death));
        // The first failure counted because Playing starts as true; with it off, the same call
        // must leave the deaths at 1.
        app.Game.Playing = false;
        app.Core.FailedLevel();
        Assert.Equal(1f, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Death));
    }

    [Fact]
    public void Routines_started_by_the_core_cannot_be_rewound()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // No frame is stepped after this, so the routine is still waiting at its yield when it is
        // stopped, and IsDone comes from the stop and not from running out.
        var routine = app.Core.StartCoroutineTask(Wait());
        Assert.Throws<NotSupportedException>(() => routine.Restart());
        app.Core.StopCoroutineTask(routine);
        Assert.True(routine.IsDone);

        static System.Collections.IEnumerator Wait()
        {
            yield return null;
        }
    }
}
