/*
 * Checks how CurrencyManagerImpl changes the two currency gamestats and which events those changes
 * send. Most tests run once per currency: Make zeroes both stats and gives one a held amount,
 * Spend or a gain call acts on it, and Get reads the whole-number balance back.
 * ValueCurrentPersistent is the amount held, while ValueCurrent is the net change since Make
 * zeroed it. Sent events are read as JSON from scene.Sender, except in the test of both currencies
 * together, where RecordingEventManager shows the plain call.
 */
using Dodgeball.Analytics.Metrics.Currency;
using Dodgeball.Game.Tests.Analytics.Events;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Analytics.Metrics;

public sealed class CurrencyTests
{
    public static TheoryData<EnumGamestatTypeStd> Currencies => new() { EnumGamestatTypeStd.SoftCurrency, EnumGamestatTypeStd.HardCurrency };

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Spending_all_that_is_held_leaves_zero_and_reports_old_and_new(EnumGamestatTypeStd type)
    {
        using var scene = new AnalyticsScene();
        var (currency, stat) = Make(scene, type, held: 4f);

        Spend(currency, type, 4, "skin");

        Assert.Equal(0f, stat.ValueCurrentPersistent);
        // ValueCurrent started at 0 and takes the same change as the held amount, so spending 4
        // leaves it at -4. It is a running difference and may go below zero.
        Assert.Equal(-4f, stat.ValueCurrent);
        Assert.Equal(0, Get(currency, type));
        var sent = scene.Sender.Single("resource_spent");
        Assert.Equal("{\"app_key\":\"" + RecordingEventSender.PrototypeKey + "\",\"resource_type\":\"" + type + "\",\"old_value\":4,\"new_value\":0,\"reason\":\"skin\"}", sent.Value);
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Spending_more_than_is_held_throws_and_changes_and_sends_nothing(EnumGamestatTypeStd type)
    {
        using var scene = new AnalyticsScene();
        // 4.9 against a price of 5 is the close case: rounding to the nearest whole number would
        // give 5 and let the spending through.
        var (currency, stat) = Make(scene, type, held: 4.9f);

        var error = Assert.Throws<InvalidOperationException>(() => Spend(currency, type, 5, "skin"));

        Assert.Equal("You can't spend more currency than you have", error.Message);
        Assert.Equal(4.9f, stat.ValueCurrentPersistent);
        Assert.Empty(scene.Sender.Sent);
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Gains_move_current_and_persistent_values_and_send_nothing(EnumGamestatTypeStd type)
    {
        using var scene = new AnalyticsScene();
        var (currency, stat) = Make(scene, type, held: 2.5f);

        if (type == EnumGamestatTypeStd.SoftCurrency)
            currency.GainSoftCurrency(10);
        else
            currency.GainHardCurrency(10);

        // 2.5 + 10 is exact in a float, so plain equality holds. The fraction stays in the stat,
        // and only the getter reduces 12.5 to 12.
        Assert.Equal(12.5f, stat.ValueCurrentPersistent);
        Assert.Equal(10f, stat.ValueCurrent);
        Assert.Equal(12, Get(currency, type));
        Assert.Empty(scene.Sender.Sent);
    }

    [Fact]
    public void The_two_currencies_are_kept_apart()
    {
        using var scene = new AnalyticsScene();
        var events = new RecordingEventManager();
        scene.Stat(EnumGamestatTypeStd.SoftCurrency).ValueCurrentPersistent = 9f;
        scene.Stat(EnumGamestatTypeStd.HardCurrency).ValueCurrentPersistent = 3f;
        var currency = new CurrencyManagerImpl(events, scene.Stat(EnumGamestatTypeStd.SoftCurrency), scene.Stat(EnumGamestatTypeStd.HardCurrency));

        currency.SpendHardCurrency(2, "revive");

        Assert.Equal(9, currency.GetSoftCurrency());
        Assert.Equal(1, currency.GetHardCurrency());
        // Exactly one call, with the old value before the new one: 3 held, 2 spent, 1 left. The
        // soft balance of 9 appears nowhere in it.
        Assert.Equal(new[] { "ResourceSpent HardCurrency 3 1 revive" }, events.Calls);
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void A_negative_change_is_refused_so_a_spending_cannot_gain(EnumGamestatTypeStd type)
    {
        using var scene = new AnalyticsScene();
        var (currency, stat) = Make(scene, type, held: 4f);

        // Subtracting -3 from 4 would give 7, so an unchecked spending would act as a gain.
        // Assert.Throws wants this exact exception type, not a derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => Spend(currency, type, -3, "refund"));
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (type == EnumGamestatTypeStd.SoftCurrency)
                currency.GainSoftCurrency(-3);
            else
                currency.GainHardCurrency(-3);
        });

        Assert.Equal(4f, stat.ValueCurrentPersistent);
        Assert.Empty(scene.Sender.Sent);
    }

    [Fact]
    public void Missing_references_fail_at_creation()
    {
        using var scene = new AnalyticsScene();
        var soft = scene.Stat(EnumGamestatTypeStd.SoftCurrency);

        // One reference is null at a time, so each check is proved by itself.
        // ArgumentNullException adds the parameter name to Message when it has one, so this
        // equality also demands that none is given.
        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => new CurrencyManagerImpl(null!, soft, soft)).Message);
        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => new CurrencyManagerImpl(scene.EventManager, null!, soft)).Message);
        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => new CurrencyManagerImpl(scene.EventManager, soft, null!)).Message);
    }

    private static (CurrencyManagerImpl Currency, InfoGamestat Stat) Make(AnalyticsScene scene, EnumGamestatTypeStd type, float held)
    {
        var soft = scene.Stat(EnumGamestatTypeStd.SoftCurrency);
        var hard = scene.Stat(EnumGamestatTypeStd.HardCurrency);
        soft.ValueCurrent = 0f;
        hard.ValueCurrent = 0f;
        soft.ValueCurrentPersistent = 0f;
        hard.ValueCurrentPersistent = 0f;
        // This is the same stat as soft or hard above, so the held amount must be written after
        // the zeroing or it would be lost.
        var stat = scene.Stat(type);
        stat.ValueCurrentPersistent = held;
        return (new CurrencyManagerImpl(scene.EventManager, soft, hard), stat);
    }

    private static void Spend(CurrencyManager currency, EnumGamestatTypeStd type, int change, string reason)
    {
        if (type == EnumGamestatTypeStd.SoftCurrency)
            currency.SpendSoftCurrency(change, reason);
        else
            currency.SpendHardCurrency(change, reason);
    }

    private static int Get(CurrencyManager currency, EnumGamestatTypeStd type) =>
        type == EnumGamestatTypeStd.SoftCurrency ? currency.GetSoftCurrency() : currency.GetHardCurrency();
}
