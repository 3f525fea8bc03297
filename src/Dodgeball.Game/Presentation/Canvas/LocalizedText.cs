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

    /// <summary>Writes the text in the current language, or the fallback while the table is not loaded.</summary>
    public void Refresh(string? argument = null)
    {
        var text = GetComponent<Text>();
        if (text == null)
            return;
        var data = CoreData.Instance;
        var value = TextType != EnumTextType.None && data != null && (int)TextType < data.allInfosText.Length ? InfoText.GetTextLocalizedFrom(TextType) : Fallback;
        if (UpperCase)
            value = value.ToUpperInvariant();
        if (argument == null && Stat != EnumGamestatTypeStd.None && data != null && data.allInfosGamestat.Length > (int)Stat)
            argument = ((int)InfoGamestat.GetValueCurrent(Stat)).ToString(CultureInfo.InvariantCulture);
        text.Content = Format.Length == 0 ? value : string.Format(CultureInfo.InvariantCulture, Format, value, argument ?? "");
    }

    protected override void OnEnable() => Refresh();
}
