/*
 * Pairs a wording with its language as plain data, writable after construction.
 */
namespace Dodgeball.Presentation.Texts;

/// <summary>One language version of a text.</summary>
[Serializable]
public sealed class TextByLang
{
    public SystemLanguage Language;
    public string textLocalised = "";

    /// <summary>
    /// Leaves Language at Unknown, the enum's zero value, and the text empty.
    /// </summary>
    public TextByLang()
    {
    }

    public TextByLang(SystemLanguage language, string text)
    {
        Language = language;
        textLocalised = text;
    }
}
