/*
 * Wraps an EnumTextType and turns it into localized text through InfoText, asking again at each
 * read rather than keeping the result.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Presentation.Texts;

namespace Dodgeball.Presentation.Selectors;

/// <summary>Names a row of the text table.</summary>
[Serializable]
public sealed class TypeOfText : BaseTypeStdOrCustom
{
    public EnumTextType valStandard;

    public TypeOfText()
    {
    }

    public TypeOfText(EnumTextType value) => valStandard = value;

    public override bool IsNone => valStandard == EnumTextType.None;

    public override string ToString() => IsNone ? "[TypeOfText] IsNone" : "[TypeOfText-Standard] " + valStandard;

    public string TextLocalized
    {
        get
        {
            // None has no text: the read logs an error and returns a visible word instead of
            // throwing, so test IsNone first where an empty choice is allowed.
            if (IsNone)
            {
                Log.Error("[SettingsText] TextLocalized but both enum are None!");
                return "ERROR";
            }
            return InfoText.GetTextLocalizedFrom(valStandard);
        }
    }
}
