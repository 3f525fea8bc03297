using System.Text;

namespace Dodgeball.MusicTool.CustomData;

/// <summary>The names of the custom values a track or a marker holds, by type.</summary>
public sealed class CustomDataDescription
{
    public List<string> Int = new();
    public List<string> Float = new();
    public List<string> Text = new();
    public List<string> Bool = new();

    /// <summary>A flat JSON object with every declared name at its type's zero value.</summary>
    public string FormatToJson()
    {
        var sb = new StringBuilder("{");
        foreach (var n in Int)
            sb.Append(JsonFormat.FormatInt(n, 0)).Append(',');
        foreach (var n in Float)
            sb.Append(JsonFormat.FormatFloat(n, 0f)).Append(',');
        foreach (var n in Text)
            sb.Append(JsonFormat.FormatText(n, "")).Append(',');
        foreach (var n in Bool)
            sb.Append(JsonFormat.FormatBool(n, false)).Append(',');
        return Close(sb);
    }

    /// <summary>Drops the trailing comma of the members and closes the object.</summary>
    internal static string Close(StringBuilder sb)
    {
        if (sb.Length > 1)
            sb.Length--;
        return sb.Append('}').ToString();
    }
}
