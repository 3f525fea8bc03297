/*
 * Compares the texts on screen with the stored statistics while a MatchHost goes through rounds of
 * Play, then WinLevel or LoseLevel, then NextGame, which loads the following level with its start
 * screen. Header texts are found by their child position, while the start and end screens are
 * searched by object name through MatchHost.Label. Screens need some frames to appear or catch up,
 * so tests step the host before reading them, whereas stored values are read straight after the
 * event that changes them.
 */
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Match.World;

/// <summary>
/// The level numbers, scores, coins and statistics a player sees, through the real game: the start
/// screen, the header, the end screens and the statistics menu across wins and losses.
/// </summary>
public sealed class LevelNumberTests
{
    /// <summary>
    /// Found by position: child 1 of the bar holds the current level and child 3 the next one, so
    /// reordering the bar's children breaks both readers.
    /// </summary>
    private static string HeaderLevel(MatchHost match) => match.Canvas.LevelBar!.GetChild(1).GameObject.GetComponent<Text>()!.Content;

    private static string HeaderNextLevel(MatchHost match) => match.Canvas.LevelBar!.GetChild(3).GameObject.GetComponent<Text>()!.Content;

    [Fact]
    public void A_fresh_install_plays_the_tutorial_once_then_the_levels_in_build_order_each_shown_with_its_number()
    {
        using var match = new MatchHost();
        // Five rounds cover the tutorial and levels 1 to 4. Scene 1 shows TUTORIAL with 0 and 1 in
        // the header; scene 2 shows LEVEL 1 with 1 and 2.
        for (var scene = 1; scene <= 5; scene++)
        {
            // The tutorial is level 0; build scene k + 1 is level k.
            var level = scene - 1;
            Assert.Equal(scene, match.LoadedLevelScene);
            Assert.Equal(level == 0 ? "TUTORIAL" : "LEVEL " + level, MatchHost.Label(match.Canvas.StartObjectSpawned, "Level"));

            match.Play();
            match.Host.Step(70);
            Assert.Equal((level.ToString(), (level + 1).ToString()), (HeaderLevel(match), HeaderNextLevel(match)));

            match.WinLevel();
            // The stored level moves on at once; the header stays on the level won while the win is shown.
            Assert.Equal(level + 1, (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
            // Even 70 frames after the win the header must not follow the stored level, which is
            // already one higher.
            match.Host.Step(70);
            Assert.Equal(level.ToString(), HeaderLevel(match));
            match.NextGame();
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English, "TUTORIAL", "LEVEL 1")]
    [InlineData(SystemLanguage.French, "TUTORIEL", "NIVEAU 1")]
    public void The_start_screen_names_the_lesson_and_then_numbers_the_levels_in_each_language(SystemLanguage language, string lesson, string first)
    {
        using var match = new MatchHost();
        var options = Dodgeball.Frame.Data.Options.Instance!;
        options.isForceLang = true;
        options.languageForced = language;
        // The start screen was built before the language was forced, so its label changes only
        // after a refresh; the one after NextGame has to come up in the forced language by itself.
        match.Canvas.RefreshTexts();
        Assert.Equal(1, match.LoadedLevelScene);
        Assert.Equal(lesson, MatchHost.Label(match.Canvas.StartObjectSpawned, "Level"));

        match.Play();
        match.WinLevel();
        match.NextGame();
        Assert.Equal(2, match.LoadedLevelScene);
        Assert.Equal(first, MatchHost.Label(match.Canvas.StartObjectSpawned, "Level"));
    }

    [Fact]
    public void A_knock_out_counts_a_death_names_the_level_on_its_end_screen_and_replays_the_level()
    {
        using var match = new MatchHost();
        // The tutorial is won first, so that the loss falls on level 1 in scene 2.
        match.Play();
        match.WinLevel();
        match.NextGame();
        Assert.Equal(2, match.LoadedLevelScene);
        var deaths = InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death);

        match.Play();
        match.LoseLevel();

        Assert.Equal(deaths + 1, InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.Death));
        match.Host.StepUntil(() => match.Core.UIManager!.IsShowingDeathScreen, 60, "no end screen after the knock-out");
        match.Host.Step(5);
        // The end screen names the level just lost, and the stored level, still 1, makes the next
        // start screen show the same number.
        Assert.Equal("LEVEL 1", MatchHost.Label(match.Canvas.EndObjectSpawned, "Level"));
        Assert.Equal(1, (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
        match.NextGame();
        Assert.Equal(2, match.LoadedLevelScene);
        Assert.Equal("LEVEL 1", MatchHost.Label(match.Canvas.StartObjectSpawned, "Level"));
    }

    [Fact]
    public void The_end_screen_shows_the_points_and_coins_of_the_level_and_the_header_the_coin_balance()
    {
        using var match = new MatchHost();
        match.Play();
        // Points and coins get different amounts, 7 and 3, so a screen that mixed them up would be
        // noticed.
        match.Game.AddNbPointsPrecise(7f, System.Numerics.Vector3.Zero, false);
        match.Core.CurrencyManager!.GainSoftCurrency(3);
        match.Host.Step(70);
        Assert.Equal("3", match.Canvas.Coins!.GetChild(1).GameObject.GetComponent<Text>()!.Content);

        match.WinLevel();
        match.Host.StepUntil(() => match.Core.UIManager!.IsShowingDeathScreen, 300, "no end screen after the win");
        match.Host.Step(5);
        Assert.Equal("Score: 7", MatchHost.Label(match.Canvas.EndObjectSpawned, "Score"));
        var coins = int.Parse(MatchHost.Label(match.Canvas.EndObjectSpawned, "Count"));
        // Only a lower bound is checked: the three coins gained above must be included, but more
        // may be counted for the level.
        Assert.True(coins >= 3, "coins of the level: " + coins);

        // The next game starts with no coins earned yet, and the header keeps the balance.
        match.NextGame();
        var balance = (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.SoftCurrency);
        Assert.True(balance >= coins, "balance " + balance + " below the coins earned " + coins);
        // The header's number is compared with the stored balance, not with the coins of the last
        // level, which the new game starts without.
        Assert.Equal(balance, match.Canvas.Resources);
    }

    [Fact]
    public void The_statistics_menu_after_wins_and_a_loss_shows_the_best_level_the_knock_outs_and_the_games()
    {
        using var match = new MatchHost();
        // Three wins cover the tutorial and levels 1 and 2, which leaves level 3 as the one that
        // is lost next.
        for (var i = 0; i < 3; i++)
        {
            match.Play();
            match.WinLevel();
            match.NextGame();
        }
        match.Play();
        match.LoseLevel();
        // Loading the lost level again counts as a game of its own, which brings four played
        // rounds to the five expected below.
        match.NextGame();

        var menu = match.Canvas.StatsMenu!;
        menu.Show();
        // The list is passed in because the menu keeps best values and totals in separate rows. A
        // statistic without a row makes Find return null, and the test then fails on the access.
        string Row(List<UIGamestat> rows, EnumGamestatTypeStd type) =>
            rows.Find(r => r.GamestatLinked!.Type.valStandard == type)!._txtValue!.Content;

        // Tutorial, levels 1 and 2 won, level 3 lost and started again: five games, best level 3, one knock-out.
        Assert.Equal("3", Row(menu.allUIGameStatBest, EnumGamestatTypeStd.Level));
        Assert.Equal("1", Row(menu.allUIGameStatTotal, EnumGamestatTypeStd.Death));
        Assert.Equal("5", Row(menu.allUIGameStatTotal, EnumGamestatTypeStd.NbGames));
    }
}
