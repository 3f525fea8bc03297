/*
 * Checks the bookkeeping of a game statistic: its current, persistent and cumulated values, its
 * records, its listeners and its storage keys. Pure arithmetic is tested on a record built by
 * hand, while tests that depend on whether the player is playing start a FrameApp and use the
 * game's own records. There the Playing flag decides whether records move and whether a reset adds
 * the current value to the total.
 */
using Dodgeball.Game.Tests.Frame;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Progress;

public sealed class GamestatTests
{
    /// <summary>
    /// Makes a score record with priority 5. The persistent value is assigned last, so the pair
    /// starts exactly as given.
    /// </summary>
    private static InfoGamestat Record(float current, float persistent)
    {
        var stat = new InfoGamestat(EnumGamestatTypeStd.Score, 5, EnumFloatFormat.Int, global::Dodgeball.Presentation.Texts.EnumTextType.GameStatName_Score);
        stat.SetValueCurrentForced(current);
        stat.ValueCurrentPersistent = persistent;
        return stat;
    }

    [Fact]
    public void Adding_moves_current_and_persistent_together_and_setting_moves_the_persistent_by_the_difference()
    {
        // Adding 3 turns (2, 10) into (5, 13). Setting 0 is a change of -5, so the persistent
        // value falls to 8 and not to 0.
        var stat = Record(2, 10);
        stat.AddToValueCurrent(3);
        Assert.Equal((5f, 13f), (stat.ValueCurrent, stat.ValueCurrentPersistent));
        stat.SetNewValueCurrent(0);
        Assert.Equal((0f, 8f), (stat.ValueCurrent, stat.ValueCurrentPersistent));
    }

    [Fact]
    public void Listeners_see_the_old_value_and_an_unchanged_value_calls_nobody()
    {
        var stat = Record(4, 0);
        var seen = new List<(float Old, float New, float During)>();
        // Also notes what the record itself answers during the call. The expected (4, 9, 4) means
        // that listeners run before the new value is stored.
        stat.AddListenerCurrent((o, n) => seen.Add((o, n, stat.ValueCurrent)));

        stat.ValueCurrent = 4;
        Assert.Empty(seen);
        stat.ValueCurrent = 9;
        Assert.Equal(new[] { (4f, 9f, 4f) }, seen);
    }

    [Fact]
    public void A_listener_removing_itself_during_a_raise_does_not_stop_the_others()
    {
        var stat = Record(0, 0);
        var calls = new List<string>();
        // Declared before it is assigned, so that the lambda can name itself for the removal.
        OnInfoGamestatChanged? first = null;
        first = (_, _) => { calls.Add("first"); stat.RemoveListenerCurrent(first!); };
        stat.AddListenerCurrent(first);
        stat.AddListenerCurrent((_, _) => calls.Add("second"));
        stat.ValueCurrent = 1;
        stat.ValueCurrent = 2;
        // The first raise still reaches the second listener despite the removal; the second raise
        // finds only that one.
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Fact]
    public void Records_move_only_on_strictly_better_values()
    {
        var stat = Record(0, 0);
        stat.ValueMax = 10;
        stat.ValueMin = -1;
        // Equal to the maximum of 10, so it is no record; 11 is. Likewise -2 beats the minimum of
        // -1.
        stat.ValueCurrent = 10;
        Assert.False(stat.IsNewMaxRecord);
        stat.ValueCurrent = 11;
        Assert.True(stat.IsNewMaxRecord);
        Assert.Equal((11f, 11f), (stat.ValueMax, stat.ValueMaxSinceReset));
        stat.ValueCurrent = -2;
        Assert.True(stat.IsNewMinRecord);
        Assert.Equal(-2f, stat.ValueMin);
    }

    [Fact]
    public void A_new_maximum_shown_twice_ranks_by_the_doubled_priority_plus_twenty_less_the_showings()
    {
        var stat = Record(0, 0);
        stat.OnNewMax(3);
        stat.OnUIShown();
        stat.OnUIShown();
        // Priority 5 doubled is 10, plus 20 for the new maximum, less 2 showings: 28.
        Assert.Equal(28, stat.PriorityShowStat);
    }

    [Fact]
    public void A_stored_total_plus_the_current_value_is_the_cumulated_value_and_a_reset_adds_it_only_while_playing()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var stat = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score);
        stat.ValueCumulated = 100;
        stat.SetValueCurrentForced(30);
        Assert.Equal(130f, stat.ValueCumulated);
        // While playing, the 30 moves into the stored total, so 130 remains and the current value
        // restarts at its default. Further down, with Playing off, the 30 is dropped and the total
        // stays at 100.
        stat.Reset();
        Assert.Equal(130f + stat.ValueDefault, stat.ValueCumulated);

        stat.ValueCumulated = 100;
        stat.SetValueCurrentForced(30);
        app.Game.Playing = false;
        stat.Reset();
        Assert.Equal(100f + stat.ValueDefault, stat.ValueCumulated);
    }

    [Fact]
    public void A_value_never_set_is_not_taken_into_the_total_by_a_reset()
    {
        var stat = new InfoGamestat(EnumGamestatTypeStd.Score, 5, EnumFloatFormat.Int, global::Dodgeball.Presentation.Texts.EnumTextType.None);
        stat.ValueCumulated = 100;
        // A value never set reads as -1. That must not count as an amount, or the reset would
        // lower the total to 99.
        Assert.Equal(-1f, stat.ValueCurrent);

        // No game manager: the player counts as playing, as at a launch's first reset.
        stat.Reset();
        Assert.Equal(100f, stat.ValueCumulated);

        stat.AddToValueCurrent(4);
        stat.Reset();
        // The 4 counts in full, which it would not if the adding had started from -1.
        Assert.Equal(104f, stat.ValueCumulated);
    }

    [Fact]
    public void While_the_player_is_not_playing_no_record_moves()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        app.Game.Playing = false;
        var stat = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score);
        var (max, min, sinceReset) = (stat.ValueMax, stat.ValueMin, stat.ValueMaxSinceReset);
        // Far beyond any likely record in both directions, so either assignment would show if
        // records still moved.
        stat.ValueCurrent = 1e6f;
        stat.ValueCurrent = -1e6f;
        Assert.Equal((max, min, sinceReset), (stat.ValueMax, stat.ValueMin, stat.ValueMaxSinceReset));
        Assert.False(stat.IsNewMaxRecord || stat.IsNewMinRecord);
    }

    [Fact]
    public void Setting_the_persistent_value_it_already_has_calls_no_listener()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var stat = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level);
        // The first 7 is set before the listener is added, so only the repeated 7 and the later
        // step to 8 can reach it.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 7);
        var calls = 0;
        stat.AddListenerPersistent((_, _) => calls++);
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 7);
        Assert.Equal(0, calls);
        InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.Level, 1);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(EnumGamestatTypeStd.Level, "iGamestat_[Gamestat-Std] Level_ValueCurrentPersistent")]
    [InlineData(EnumGamestatTypeStd.NbGames, "iGamestat_[Gamestat-Std] NbGames_ValueCurrentPersistent")]
    public void The_stored_keys_carry_the_type_text(EnumGamestatTypeStd type, string key)
    {
        var stat = new InfoGamestat(type, 0, EnumFloatFormat.Int, global::Dodgeball.Presentation.Texts.EnumTextType.None);
        // The key contains the type's text, so changing that text changes the key under which the
        // value is stored.
        Assert.Equal(key, stat.KeySaveValueCurrentPersistent);
        Assert.EndsWith("_ValueMax", stat.KeySaveValueMax);
        Assert.Equal("[TypeOfGamestat] IsNone", new TypeOfGamestat().ToString());
    }
}
