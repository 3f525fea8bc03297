namespace Dodgeball.Analytics.Metrics.Currency;

/// <summary>The player's soft and hard currencies; spending more than is held is refused.</summary>
public interface CurrencyManager
{
    int GetSoftCurrency();

    void GainSoftCurrency(int currencyChange);

    void SpendSoftCurrency(int currencyChange, string? reason);

    int GetHardCurrency();

    void GainHardCurrency(int currencyChange);

    void SpendHardCurrency(int currencyChange, string? reason);
}
