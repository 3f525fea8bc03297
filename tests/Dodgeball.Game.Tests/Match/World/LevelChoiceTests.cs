/*
 * Checks which build scene the game loads for a given stored level, running the real start-up
 * through MatchHost. Stored level 0 is the tutorial in scene 1, and a level k from 1 up is scene k
 * + 1, unless a forced or random choice replaces it. The constructor of MatchHost has already
 * loaded a level, so tests change the stored level or the world's settings afterwards and then
 * trigger a new load. A reset replays an ordinary level while enemies remain in it, which is why
 * tests that want to move on go through LeaveDone.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Scenes;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Match.World;

public sealed class LevelChoiceTests
{
    /// <summary>
    /// Build index of level 1, right after the tutorial at index 1; level k is therefore at k - 1 +
    /// FirstLevelScene, for example level 4 at 3 + 2 = 5.
    /// </summary>
    private const int FirstLevelScene = 2;

    [Fact]
    public void A_first_run_starts_the_tutorial_scene_and_logs_the_start_up_in_order()
    {
        using var match = new MatchHost();

        Assert.Equal(1, match.LoadedLevelScene);
        Assert.Equal(0, match.Host.Log.Count(LogLevel.Error));
        var lines = match.Host.Log.Messages(LogLevel.Info).ToList();
        var order = new[]
        {
            "[BaseGameManager] ***** LOAD AT START *****",
            "-------------Pause to :False",
            "[GameManager] ----- ctrn_NewGame ----- LVL: 0",
        };
        var at = -1;
        foreach (var start in order)
        {
            var next = lines.FindIndex(at + 1, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(next > at, "missing or out of order: " + start);
            at = next;
        }
        Assert.True(match.Core.UIManager!.IsShowingStartScreen);
    }

    /// <summary>
    /// Level 0 gives the tutorial scene 1, and level 12 gives 11 + 2 = 13. The rows are not in
    /// ascending order, and each one starts from a fresh host.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, FirstLevelScene)]
    [InlineData(3, false, 2 + FirstLevelScene)]
    [InlineData(12, false, 11 + FirstLevelScene)]
    [InlineData(2, false, 1 + FirstLevelScene)]
    public void The_persistent_level_picks_the_next_scene(int persistentLevel, bool replay, int expectedScene)
    {
        using var match = new MatchHost();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, persistentLevel);

        match.World.LoadLevel(replay);
        // The load spreads over frames; WaitForLoad turning false marks its end, and only then is
        // the last scene in the list the new level.
        match.Host.StepUntil(() => !match.World.WaitForLoad, 300);

        Assert.Equal(expectedScene, SceneManager.GetSceneAt(SceneManager.SceneCount - 1).BuildIndex);
    }

    [Fact]
    public void A_lost_level_is_replayed_and_a_won_one_moves_on()
    {
        using var match = new MatchHost();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 4);
        match.ResetAndLoad();
        // The opponents are cleared before the second reset, so this is a move to stored level 4,
        // scene 5, and not a replay.
        LeaveDone(match);
        Assert.Equal(3 + FirstLevelScene, match.LoadedLevelScene);
        Assert.True(match.World.GetEnemyCount() > 0, "the level file placed no enemy");

        // Enemies still standing: the level is not done, and the reset replays it although the level moved on.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 6);
        match.ResetAndLoad();
        Assert.Equal(3 + FirstLevelScene, match.LoadedLevelScene);

        // With the opponents gone the stored level 6 finally counts, and 5 + 2 = 7 is loaded.
        LeaveDone(match);
        Assert.Equal(5 + FirstLevelScene, match.LoadedLevelScene);
        // After several loads there are still only two scenes, so each level scene replaces the
        // one before it.
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Theory]
    [InlineData(1, FirstLevelScene)]
    [InlineData(3, 2 + FirstLevelScene)]
    public void The_reset_after_the_tutorial_loads_the_saved_level_although_the_tutorial_opponent_stays_listed(int persistentLevel, int expectedScene)
    {
        using var match = new MatchHost();
        Assert.Equal(1, match.LoadedLevelScene);
        Assert.True(match.World.GetEnemyCount() > 0, "the tutorial placed no opponent");
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, persistentLevel);

        // The opponents are deliberately not cleared here: in an ordinary level that would mean a
        // replay, but the tutorial must still give way to the saved level.
        match.ResetAndLoad();

        Assert.Equal(expectedScene, match.LoadedLevelScene);
    }

    /// <summary>
    /// Removes the enemies first, because a reset with enemies still standing would replay the same
    /// level.
    /// </summary>
    private static void LeaveDone(MatchHost match)
    {
        match.ClearEnemies();
        match.ResetAndLoad();
    }

    [Fact]
    public void Past_the_last_level_every_new_level_is_drawn_at_random_among_the_levels()
    {
        using var match = new MatchHost();
        match.ResetAndLoad();
        // A fixed seed makes the twelve draws the same on each run, so the spread check below
        // cannot fail by chance.
        match.World.SharedRandom = new Random(3);
        var nbMax = match.Game.GetNbMaxLevel();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, nbMax + 1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            LeaveDone(match);
            var scene = match.LoadedLevelScene;
            // With nbMax levels the scenes run from 2 to nbMax + 1, which keeps the tutorial at
            // scene 1 out of the draw.
            Assert.InRange(scene, FirstLevelScene, FirstLevelScene + nbMax - 1);
            seen.Add(scene);
        }
        Assert.True(seen.Count > 3, "the draws were not spread: " + string.Join(",", seen));
    }

    [Fact]
    public void In_random_mode_two_consecutive_levels_differ()
    {
        using var match = new MatchHost();
        match.World.IsGame = false;
        match.World.RandomLevel = true;
        match.World.SharedRandom = new Random(5);
        // No scene has index -1, so the first pass cannot fail and the comparison begins with the
        // second draw.
        var previous = -1;
        for (var i = 0; i < 10; i++)
        {
            LeaveDone(match);
            Assert.NotEqual(previous, match.LoadedLevelScene);
            previous = match.LoadedLevelScene;
        }
    }

    [Fact]
    public void A_forced_level_is_loaded_after_the_first_play_level()
    {
        using var match = new MatchHost();
        // ForceLevel is a build index and not a level number: 7 loads scene 7, while the stored
        // level 3 alone would give scene 4.
        match.World.ForceLevel = 7;
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 3);

        match.ResetAndLoad();

        Assert.Equal(7, match.LoadedLevelScene);
    }

    /// <summary>
    /// The first text is valid JSON but holds no level root, so only the missing level is reported;
    /// the second breaks off in the middle of an object, so the parse error must be reported as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"Just a box\" } ] }", null)]
    [InlineData("{ \"objects\": [ { \"template\": \"Level\", ", "is not valid JSON")]
    public void A_level_scene_without_a_level_root_or_unreadable_is_reported_and_the_game_goes_on(string json, string? fault)
    {
        using var match = new MatchHost();
        var file = Path.Combine(match.Host.Folder, "bad-level.json");
        File.WriteAllText(file, json);
        var entries = new List<BuildListEntry>(match.Host.App.Scenes.BuildList);
        // Only entry 7 is swapped, so the other scenes keep their build indices, and ForceLevel
        // then leads straight to the bad file.
        entries[7] = new BuildListEntry("Bad level", file);
        match.Host.App.Scenes.SetBuildList(entries);
        match.World.ForceLevel = 7;
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 3);

        match.ResetAndLoad();
        // Thirty more frames show that the game loop keeps running without a level.
        match.Host.Step(30);

        var errors = match.Host.Log.Messages(LogLevel.Error).ToList();
        Assert.Contains("LevelManager not found !", errors);
        if (fault != null)
            Assert.Contains(errors, e => e.Contains(file, StringComparison.Ordinal) && e.Contains(fault, StringComparison.Ordinal));
        Assert.Null(match.World.Level);
        Assert.True(match.Core.UIManager!.CanvasManager == null || match.Core.UIManager.CanvasManager.IsInTuto);
    }
}
