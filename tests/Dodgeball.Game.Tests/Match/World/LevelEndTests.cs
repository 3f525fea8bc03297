/*
 * Checks what ends a level and what follows for the stored level, the death count, the characters
 * and the next scene. Deaths are fed straight into World.OnEntityDeath, or the end is triggered
 * through MatchHost and Core, so no ball has to be thrown. A win comes from the last opponent
 * falling, or from a death while the tutorial runs; it raises EndLevel, freezes the match and adds
 * one to the stored level. A loss leaves the stored level alone, adds one death and leads to a
 * replay, and once it is decided later deaths must not change it.
 */
using Dodgeball.Match.Characters;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Game.Tests.Match.World;

public sealed class LevelEndTests
{
    /// <summary>A level of the build with several opponents, loaded after the tutorial.</summary>
    private static MatchHost LevelWithEnemies(int persistentLevel)
    {
        // The caller owns the returned host and disposes it with using.
        var match = new MatchHost();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, persistentLevel);
        match.ResetAndLoad();
        match.ClearEnemies();
        // The first reset only leaves the tutorial. With the opponents cleared, this second one
        // loads the stored level again with its opponents in place.
        match.ResetAndLoad();
        Assert.True(match.World.GetEnemyCount() >= 2, "the level has fewer than two opponents");
        return match;
    }

    [Fact]
    public void The_last_opponent_falling_wins_once_and_moves_the_level_on_by_one()
    {
        using var match = LevelWithEnemies(4);
        var wins = 0;
        void OnWin(EndLevel _) => wins++;
        GameEvent<EndLevel>.AddListener(OnWin);
        try
        {
            var level = InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level);
            // The opponents are copied out first, because each reported death changes the world's
            // enemy count while the loop is still going. The cast also requires that Characters
            // holds opponents only, without the player.
            var enemies = new List<EnemyCharacter>();
            foreach (var c in match.World.Characters)
                enemies.Add((EnemyCharacter)c);

            for (var i = 0; i < enemies.Count - 1; i++)
                match.World.OnEntityDeath(enemies[i]);
            Assert.Equal(0, wins);
            Assert.False(match.World.WaitForLoad);
            Assert.Equal(1, match.World.GetEnemyCount());

            // Only this death brings the count of standing opponents to zero, so the win must
            // appear here and not one death earlier.
            match.World.OnEntityDeath(enemies[^1]);
            Assert.Equal(1, wins);
            Assert.True(match.World.WaitForLoad, "a won level freezes the match");
            Assert.Equal(level + 1, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
            Assert.Equal(PlayerState.Celebrate, match.Game.character!.Entity!.CurrentState);
            // After a win the end screen comes only some frames later, whereas the loss test finds
            // it up at once.
            match.Host.StepUntil(() => match.Core.UIManager!.IsShowingDeathScreen, 200, "no end screen after the win");
        }
        finally
        {
            GameEvent<EndLevel>.RemoveListener(OnWin);
        }
    }

    [Fact]
    public void The_player_falling_loses_at_once_the_level_stays_and_the_opponents_dance()
    {
        using var match = LevelWithEnemies(5);
        var level = InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level);

        // The player's death goes through the same method as an opponent's; the world has to tell
        // them apart itself.
        match.World.OnEntityDeath(match.Game.character!);

        Assert.True(match.Core.UIManager!.IsShowingDeathScreen);
        Assert.False(match.World.WaitForLoad, "after a loss the opponents keep being updated");
        Assert.Equal(level, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
        foreach (var c in match.World.Characters)
            Assert.Equal(PlayerState.Celebrate, c.Entity!.CurrentState);
    }

    [Fact]
    public void In_the_tutorial_any_death_wins_the_level()
    {
        using var match = new MatchHost();
        Assert.Equal(1, match.LoadedLevelScene);
        // Set by hand, so the tutorial's rule applies without playing the lesson through.
        match.Game.TutoRunning = true;
        var level = InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level);

        match.World.OnEntityDeath(match.World.Characters[0]);

        Assert.False(match.Game.TutoRunning);
        Assert.True(match.World.WaitForLoad);
        Assert.Equal(level + 1, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
        // The opponent stays counted after its death, so the tutorial's win cannot come from the
        // enemy count reaching zero.
        Assert.Equal(1, match.World.GetEnemyCount());
    }

    [Fact]
    public void A_loss_followed_by_the_last_opponents_falling_stays_one_loss_and_the_level_is_replayed()
    {
        using var match = LevelWithEnemies(4);
        var scene = match.LoadedLevelScene;
        // Read before the loss, because the total is cumulated and only its increase matters.
        var deaths = InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death);
        var wins = 0;
        void OnWin(EndLevel _) => wins++;
        GameEvent<EndLevel>.AddListener(OnWin);
        try
        {
            var enemies = new List<EnemyCharacter>();
            foreach (var c in match.World.Characters)
                enemies.Add((EnemyCharacter)c);
            match.LoseLevel();
            // Balls still in the air knock out every opponent after the player.
            foreach (var enemy in enemies)
                match.World.OnEntityDeath(enemy);
            // The player's death is reported a second time; the total must still rise by one only.
            match.World.OnEntityDeath(match.Game.character!);

            Assert.Equal(0, wins);
            Assert.Equal(4, (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
            Assert.Equal(deaths + 1, InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death));
            match.NextGame();
            // The same scene returns although each opponent has fallen: the recorded loss decides
            // the replay, not the empty field.
            Assert.Equal(scene, match.LoadedLevelScene);
        }
        finally
        {
            GameEvent<EndLevel>.RemoveListener(OnWin);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_ended_from_the_admin_screen_counts_like_one_ended_in_play(bool win)
    {
        using var match = LevelWithEnemies(4);
        var scene = match.LoadedLevelScene;
        var deaths = InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death);
        match.Play();

        if (win)
            match.Core.CompletedLevel(0);
        else
            match.Core.FailedLevel();

        Assert.True(match.World.IsLevelEnded);
        // A won level holds the opponents still standing; a lost one lets them dance.
        Assert.Equal(win, match.World.WaitForLoad);
        // Starting at level 4, a win stores 5 and a loss keeps 4; NextGame then loads scene 6 or
        // scene 5 again, which is scene + 1 or scene below.
        Assert.Equal(win ? 5 : 4, (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
        Assert.Equal(win ? deaths : deaths + 1, InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death));
        match.NextGame();
        Assert.Equal(win ? scene + 1 : scene, match.LoadedLevelScene);
    }
}
