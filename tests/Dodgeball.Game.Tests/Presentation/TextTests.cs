/*
 * Checks how a text row picks its version: a forced language first, otherwise the device language
 * with English as fallback, and what is shown and logged when nothing fits. Tests that need the
 * game's options or its text table start a FrameApp and step it until loaded, because those are
 * read from the running game. The device language is static, so a test that changes it must put it
 * back.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Frame;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Presentation.Texts;

namespace Dodgeball.Game.Tests.Presentation;

public sealed class TextTests
{
    /// <summary>
    /// Builds a row of a fixed type, so the type text in the expected messages is the same
    /// throughout. The versions keep the order given, which matters when a language occurs twice.
    /// </summary>
    private static InfoText Row(params (SystemLanguage Language, string Text)[] versions) =>
        new(EnumTextType.MenuStats_Title, versions.Select(v => new TextByLang(v.Language, v.Text)).ToArray());

    /// <summary>
    /// In the second case the device speaks German, which the row lacks, so English is shown; the
    /// French setting is ignored because forcing is off.
    /// </summary>
    [Theory]
    [InlineData(true, SystemLanguage.French, SystemLanguage.English, "Statistiques")]
    [InlineData(false, SystemLanguage.French, SystemLanguage.German, "Statistics")]
    [InlineData(false, SystemLanguage.French, SystemLanguage.French, "Statistiques")]
    public void The_forced_language_wins_otherwise_the_device_language_with_English_as_fallback(bool force, SystemLanguage forced, SystemLanguage device, string expected)
    {
        using var app = new FrameApp(o => { o.isForceLang = force; o.languageForced = forced; });
        app.StepUntilLoaded();
        var before = DeviceLanguage.Current;
        DeviceLanguage.Current = device;
        try
        {
            Assert.Equal(expected, Row((SystemLanguage.English, "Statistics"), (SystemLanguage.French, "Statistiques")).TextLocalized);
        }
        finally
        {
            // Restored even when the assertion throws, or later tests would run with this case's
            // language.
            DeviceLanguage.Current = before;
        }
    }

    [Fact]
    public void Of_two_English_versions_the_first_is_answered()
    {
        using var app = new FrameApp(o => o.isForceLang = false);
        app.StepUntilLoaded();
        // The device language needs no setting here, since a direct match and the fallback both
        // look for English.
        Assert.Equal("One", Row((SystemLanguage.English, "One"), (SystemLanguage.English, "Two")).TextLocalized);
    }

    [Fact]
    public void A_missing_forced_language_logs_and_shows_the_type_text()
    {
        // A forced language has no English fallback: the row does hold English, yet its type text
        // is shown.
        using var app = new FrameApp(o => { o.isForceLang = true; o.languageForced = SystemLanguage.Japanese; });
        app.StepUntilLoaded();
        var row = Row((SystemLanguage.English, "Statistics"));
        Assert.Equal("[TypeOfText-Standard] MenuStats_Title", row.TextLocalized);
        Assert.Contains("[iText] DID NOT FOUND TEXT: [TypeOfText-Standard] MenuStats_Title", app.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("Zone #X", "4", "Zone 4")]
    [InlineData("#X and #X", "ab", "ab and ab")]
    [InlineData("No marker", "4", "No marker")]
    public void The_marker_is_replaced_everywhere(string text, string x, string expected)
    {
        using var app = new FrameApp(o => o.isForceLang = false);
        app.StepUntilLoaded();
        // Replaces a row of the loaded table, because GetTextLocalizedFrom looks the row up by
        // type.
        app.Core.CoreData!.allInfosText[(int)EnumTextType.Gameplay_Zone] =
            new InfoText(EnumTextType.Gameplay_Zone, new TextByLang(SystemLanguage.English, text), new TextByLang(SystemLanguage.French, text));
        var before = DeviceLanguage.Current;
        DeviceLanguage.Current = SystemLanguage.English;
        try
        {
            Assert.Equal(expected, InfoText.GetTextLocalizedFrom(EnumTextType.Gameplay_Zone, x));
        }
        finally
        {
            DeviceLanguage.Current = before;
        }
    }

    [Fact]
    public void A_none_selector_logs_and_answers_error_and_a_row_without_English_is_reported()
    {
        using var capture = new Toolbox.Support.LogCapture();
        // A default selector has both of its enums at None, so there is no row to ask.
        Assert.Equal("ERROR", new TypeOfText().TextLocalized);
        Assert.Contains("[SettingsText] TextLocalized but both enum are None!", capture.Errors);
        Row((SystemLanguage.French, "Statistiques")).CheckIntegrity();
        Assert.Contains("[iText] CheckIntegrity no English found me: [TypeOfText-Standard] MenuStats_Title", capture.Errors);
    }

    /// <summary>
    /// The plain "C" locale counts as English, but a language code that matches nothing gives
    /// Unknown and not English.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("de_DE", SystemLanguage.German)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void The_device_language_comes_from_the_locale(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocale(locale));

    [Fact]
    public void The_shipped_text_table_has_every_row_in_place_with_English()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var table = app.Core.CoreData!.allInfosText;
        Assert.Equal(Enum.GetValues<EnumTextType>().Length, table.Length);
        // CheckIntegrity reports through the log, so it is the error count below that fails the
        // test.
        foreach (var row in table)
            row.CheckIntegrity();
        Assert.Equal(0, app.Log.Count(LogLevel.Error));
    }
}
