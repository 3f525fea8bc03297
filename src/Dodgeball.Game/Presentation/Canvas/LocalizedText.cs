using System.Globalization;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Presentation.Canvas;

/// <summary>A label that shows a row of the text table, optionally upper-cased or inside a format ("{0} 4").</summary>
public sealed class LocalizedText : Component
{
    public EnumTextType TextType;
    public bool UpperCase;

    /// <summary>Where the text goes, as {0}; the whole label when empty.</summary>
    public string Format = "";

    /// <summary>Shown until the text table is there.</summary>
    public string Fallback = "";

    /// <summary>Gives the format this statistic's current value as {1} (none: no value).</summary>
    public EnumGamestatTypeStd Stat = EnumGamestatTypeStd.None;

    /// <summary>Shown alone, in place of the format, while the statistic reads 0 (level 0 is the lesson); None: no such text.</summary>
    public EnumTextType ZeroTextType = EnumTextType.None;

    /// <summary>Shown for <see cref="ZeroTextType"/> until the text table is there.</summary>
    public string ZeroFallback = "";

    /// <summary>Writes the text in the current language, or the fallback while the table is not loaded.</summary>
    public void Refresh(string? argument = null)
    {
        var text = GetComponent<Text>();
        if (text == null)
            return;
        var data = CoreData.Instance;
        var statValue = 0;
        var hasStat = Stat != EnumGamestatTypeStd.None && data != null && data.allInfosGamestat.Length > (int)Stat;
        if (hasStat)
            statValue = (int)InfoGamestat.GetValueCurrent(Stat);
        if (argument == null && hasStat && statValue == 0 && (ZeroTextType != EnumTextType.None || ZeroFallback.Length > 0))
        {
            text.Content = Cased(TextOf(ZeroTextType, ZeroFallback, data));
            return;
        }
        var value = Cased(TextOf(TextType, Fallback, data));
        if (argument == null && hasStat)
            argument = statValue.ToString(CultureInfo.InvariantCulture);
        text.Content = Format.Length == 0 ? value : string.Format(CultureInfo.InvariantCulture, Format, value, argument ?? "");
    }

    private static string TextOf(EnumTextType type, string fallback, CoreData? data) =>
        type != EnumTextType.None && data != null && (int)type < data.allInfosText.Length ? InfoText.GetTextLocalizedFrom(type) : fallback;

    private string Cased(string value) => UpperCase ? value.ToUpperInvariant() : value;

    protected override void OnEnable() => Refresh();
}
