namespace Dodgeball.Presentation.Texts;

/// <summary>The device's language, read from the locale variables (LC_ALL, LC_MESSAGES, LANG).</summary>
public static class DeviceLanguage
{
    private static SystemLanguage? _current;

    /// <summary>The language found at first use; tests may set another.</summary>
    public static SystemLanguage Current
    {
        get => _current ??= FromLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
            : Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } messages ? messages
            : Environment.GetEnvironmentVariable("LANG"));
        set => _current = value;
    }

    /// <summary>"fr_FR.UTF-8" is French; an empty, "C" or "POSIX" locale is English.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
            return SystemLanguage.English;
        var code = locale.Length >= 2 ? locale[..2].ToLowerInvariant() : locale.ToLowerInvariant();
        return code switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "nl" => SystemLanguage.Dutch,
            "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese,
            "zh" => SystemLanguage.Chinese,
            "ko" => SystemLanguage.Korean,
            _ => SystemLanguage.Unknown,
        };
    }
}
