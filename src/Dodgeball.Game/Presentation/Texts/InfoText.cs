/*
 * Holds one text in several languages and picks the version to display. TextLocalized chooses the
 * language from the options or the device and searches the list through Find, while the static
 * helpers first fetch the row from CoreData by type.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Presentation.Texts;

/// <summary>One row of the text table: a text in several languages.</summary>
[Serializable]
public sealed class InfoText
{
    public TypeOfText TypeText = new();
    public List<TextByLang> allTextLocalised = new();
    [NonSerialized] private TextByLang? _txtByLang;
    public string _txtResult = "";

    public InfoText()
    {
    }

    public InfoText(EnumTextType type, params TextByLang[] versions)
    {
        TypeText = new TypeOfText(type);
        allTextLocalised.AddRange(versions);
    }

    /// <summary>The version found by the last look-up.</summary>
    public TextByLang? LastVersion => _txtByLang;

    public string TextLocalized
    {
        get
        {
            var options = Options.Instance;
            TextByLang? found;
            if (options != null && options.isForceLang)
            {
                found = Find(options.languageForced);
            }
            else
            {
                found = Find(DeviceLanguage.Current) ?? Find(SystemLanguage.English);
            }
            if (found == null)
            {
                Log.Error("[iText] DID NOT FOUND TEXT: " + TypeText);
                return TypeText.ToString();
            }
            _txtByLang = found;
            return found.textLocalised;
        }
    }

    public void CheckIntegrity()
    {
        if (TypeText.IsNone)
            return;
        if (Find(SystemLanguage.English) == null)
            Log.Error("[iText] CheckIntegrity no English found me: " + TypeText);
    }

    public static string GetTextLocalizedFrom(EnumTextType type) => CoreData.Instance!.getInfoText(type).TextLocalized;

    public static string GetTextLocalizedFrom(EnumTextType type, string strX) => GetTextLocalizedFrom(type).Replace("#X", strX, StringComparison.Ordinal);

    private TextByLang? Find(SystemLanguage language)
    {
        for (var i = 0; i < allTextLocalised.Count; i++)
            if (allTextLocalised[i].Language == language)
                return allTextLocalised[i];
        return null;
    }
}
