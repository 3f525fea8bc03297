/*
 * Soft and hard calls share the helpers Held, Gain and Spend, and differ only in the gamestat and
 * type passed in. No balance is cached here, so every read goes to the stat. Both changes are
 * validated before the stat is touched, so a refused call throws with the balance unchanged and no
 * event sent.
 */
using Dodgeball.Analytics.Events;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Analytics.Metrics.Currency;

/// <summary>
/// Keeps the currencies in the SoftCurrency and HardCurrency gamestats (current and persistent
/// values move together) and reports every spending as a "resource_spent" event.
/// </summary>
public sealed class CurrencyManagerImpl : CurrencyManager
{
    public const string NotEnoughMessage = "You can't spend more currency than you have";
    public const string NegativeChangeMessage = "A currency change can't be negative";

    private readonly EventManager _eventManager;
    private readonly InfoGamestat _softCurrencyStat;
    private readonly InfoGamestat _hardCurrencyStat;

    public CurrencyManagerImpl(EventManager eventManager, InfoGamestat softCurrencyStat, InfoGamestat hardCurrencyStat)
    {
        _eventManager = Precondition.CheckNotNull(eventManager);
        _softCurrencyStat = Precondition.CheckNotNull(softCurrencyStat);
        _hardCurrencyStat = Precondition.CheckNotNull(hardCurrencyStat);
    }

    public int GetSoftCurrency() => Held(_softCurrencyStat);

    public void GainSoftCurrency(int currencyChange) => Gain(_softCurrencyStat, currencyChange);

    public void SpendSoftCurrency(int currencyChange, string? reason) =>
        Spend(_softCurrencyStat, EnumGamestatTypeStd.SoftCurrency, currencyChange, reason);

    public int GetHardCurrency() => Held(_hardCurrencyStat);

    public void GainHardCurrency(int currencyChange) => Gain(_hardCurrencyStat, currencyChange);

    public void SpendHardCurrency(int currencyChange, string? reason) =>
        Spend(_hardCurrencyStat, EnumGamestatTypeStd.HardCurrency, currencyChange, reason);

    // Truncated toward zero, as the player sees whole coins.
    private static int Held(InfoGamestat stat) => (int)stat.ValueCurrentPersistent;

    /// <summary>
    /// Static because a gain sends no event from here; only Spend needs the event manager.
    /// </summary>
    private static void Gain(InfoGamestat stat, int change)
    {
        CheckChange(change);
        stat.AddToValueCurrent(change);
    }

    private void Spend(InfoGamestat stat, EnumGamestatTypeStd type, int change, string? reason)
    {
        // A negative spending would be a gain reported as spent.
        CheckChange(change);
        var old = Held(stat);
        // Compares whole units: with 10.7 held, spending 11 is refused and 10 passes.
        if (old < change)
            throw new InvalidOperationException(NotEnoughMessage);
        // CheckChange has ruled out int.MinValue, whose negation would overflow.
        stat.AddToValueCurrent(-change);
        // Must follow the change: the second Held call re-reads the stat to report the balance
        // left.
        _eventManager.SendResourceSpentEvent(type, old, Held(stat), reason);
    }

    private static void CheckChange(int change)
    {
        // Zero passes, so spending 0 from a balance of 0 still sends an event.
        if (change < 0)
            throw new ArgumentOutOfRangeException(nameof(change), change, NegativeChangeMessage);
    }
}
