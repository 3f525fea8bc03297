namespace Dodgeball.Presentation.Texts;

/// <summary>The languages a device may report.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Dutch,
    Russian,
    Japanese,
    Chinese,
    Korean,
}
