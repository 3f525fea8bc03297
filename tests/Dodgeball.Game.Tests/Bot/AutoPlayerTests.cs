/*
 * Plays the real game headless with the autoplayer and judges it by the run's tally: wins, hits,
 * throws and errors. BotRun supplies the game, the bot and the counts of thumb lifts; the tests
 * step it until enough levels have ended or for a fixed number of frames. Two tests play twice
 * with the same seed and compare the results, one by position per frame and one by the levels
 * drawn after the last.
 */
using System.Numerics;
using Dodgeball.Match.Manager;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Bot;

public sealed class AutoPlayerTests
{
    [Fact]
    public void From_a_fresh_start_it_wins_the_tutorial_once_and_then_the_first_two_levels_through_the_pointer()
    {
        using var run = new BotRun();
        run.Host.StepUntil(() => run.Tally.LevelsWon >= 3, 3600, "three levels won");

        Assert.Equal(0, run.Tally.LevelsLost);
        Assert.Equal(0, run.Errors);
        // The lesson once, then the levels in build order: the lesson's opponent and the levels' were struck.
        Assert.Equal(new[] { 1, 2, 3 }, run.Tally.Levels.ConvertAll(l => l.Scene));
        Assert.True(run.Tally.EnemiesHit >= 3, "hits: " + run.Tally.EnemiesHit);
        Assert.True(run.Throws >= 3, "throws: " + run.Throws);
        Assert.Equal(3, (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
    }

    [Fact]
    public void It_lifts_the_thumb_with_a_ball_only_when_a_target_and_a_throwable_curve_are_held()
    {
        using var run = new BotRun(seed: 11);
        // Losses count towards the six levels too, so the run ends even if the bot loses some; the
        // number of wins is checked separately.
        run.Host.StepUntil(() => run.Tally.LevelsWon + run.Tally.LevelsLost >= 6, 9000, "six levels played");

        Assert.True(run.Tally.LevelsWon >= 4, "levels won: " + run.Tally.LevelsWon);
        Assert.True(run.LiftsWithBall >= 6, "lifts with a ball: " + run.LiftsWithBall);
        // LiftsAimed counts a subset of LiftsWithBall, so equal numbers mean that no lift with a
        // ball lacked a target or a throwable curve.
        Assert.Equal(run.LiftsWithBall, run.LiftsAimed);
        // As many throws as lifts with a ball: such lifts are not wasted.
        Assert.Equal(run.Throws, run.LiftsWithBall);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void A_run_with_the_same_seed_and_frame_time_plays_the_same_frame_by_frame()
    {
        // At the default 60 frames a second this is 40 seconds of game time; the check on finished
        // levels guards against comparing runs in which little happened.
        const int frames = 2400;
        var first = Record(frames);
        var second = Record(frames);

        Assert.True(first.Levels.Count >= 3, "too short a run to compare: " + first.Levels.Count + " levels");
        // Each text holds scene, outcome and duration, so a level that took a different time fails
        // even if it was won in both runs.
        Assert.Equal(first.Levels, second.Levels);
        Assert.Equal(frames, first.Positions.Count);
        // The position is NaN while there is no player, and NaN never equals itself, so frames in
        // which both runs lack a player are accepted through IsNaN.
        for (var i = 0; i < frames; i++)
            Assert.True(first.Positions[i] == second.Positions[i] || (float.IsNaN(first.Positions[i].X) && float.IsNaN(second.Positions[i].X)),
                "frame " + i + ": " + first.Positions[i] + " against " + second.Positions[i]);
    }

    /// <summary>
    /// Each recording has its own game, disposed on return. The two must not overlap, because the
    /// game is reached through static instances.
    /// </summary>
    private static (List<string> Levels, List<Vector3> Positions) Record(int frames)
    {
        using var run = new BotRun(seed: 5);
        var positions = new List<Vector3>(frames);
        for (var i = 0; i < frames; i++)
        {
            run.Host.Step();
            positions.Add(run.PlayerPosition);
        }
        var levels = run.Tally.Levels.ConvertAll(l => l.Scene + (l.Won ? " won in " : " lost in ") + l.Seconds);
        return (levels, positions);
    }

    [Fact]
    public void Past_the_last_level_two_runs_with_the_same_seed_draw_the_same_levels()
    {
        var first = DrawsPastTheLast();
        var second = DrawsPastTheLast();

        Assert.Equal(6, first.Count);
        Assert.Equal(first, second);
    }

    private static List<int> DrawsPastTheLast()
    {
        using var match = new Match.World.MatchHost();
        // One past the highest level, so a load can no longer take the next level in order and has
        // to draw one.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, match.Game.GetNbMaxLevel() + 1);
        var scenes = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Enemies are cleared before each reset and load. The stored level is not changed in
            // the loop, so all six loads start past the last level.
            match.ClearEnemies();
            match.ResetAndLoad();
            scenes.Add(match.LoadedLevelScene);
        }
        return scenes;
    }
}
