using System.Globalization;

namespace Dodgeball.MusicTool.CustomData;

/// <summary>
/// Members of the flat JSON objects that tracks and markers carry: written without escaping, and read
/// back by member name. Booleans are written True and False, unquoted.
/// </summary>
public static class JsonFormat
{
    public static string FormatInt(string name, int value) =>
        string.Format(CultureInfo.InvariantCulture, "\"{0}\":{1}", name, value);

    public static string FormatText(string name, string value) => "\"" + name + "\":\"" + value + "\"";

    public static string FormatFloat(string name, float value) =>
        "\"" + name + "\":" + value.ToString("G7", CultureInfo.InvariantCulture);

    public static string FormatBool(string name, bool value) => "\"" + name + "\":" + (value ? "True" : "False");

    /// <summary>
    /// The value of member <paramref name="prop"/> as text, or the empty string when there is no such
    /// member. Only member names are matched, so a value that equals another member's name, or an
    /// empty text, reads back as itself.
    /// </summary>
    public static string Extract(string prop, string json)
    {
        var i = 0;
        while (i < json.Length)
        {
            var open = json.IndexOf('"', i);
            if (open < 0)
                return "";
            var close = json.IndexOf('"', open + 1);
            if (close < 0)
                return "";
            var after = SkipSpaces(json, close + 1);
            if (after >= json.Length || json[after] != ':')
            {
                // A quoted value, not a name: look on past it.
                i = close + 1;
                continue;
            }
            var start = SkipSpaces(json, after + 1);
            string value;
            int next;
            if (start < json.Length && json[start] == '"')
            {
                var end = json.IndexOf('"', start + 1);
                if (end < 0)
                    end = json.Length;
                value = json[(start + 1)..end];
                next = end + 1;
            }
            else
            {
                var end = start;
                while (end < json.Length && json[end] != ',' && json[end] != '}')
                    end++;
                value = json[start..end].Trim();
                next = end;
            }
            if (close - open - 1 == prop.Length && string.CompareOrdinal(json, open + 1, prop, 0, prop.Length) == 0)
                return value;
            i = next;
        }
        return "";
    }

    public static int ExtractInt(string prop, string json) =>
        int.TryParse(Extract(prop, json), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float ExtractFloat(string prop, string json) =>
        float.TryParse(Extract(prop, json), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static bool ExtractBool(string prop, string json) => bool.TryParse(Extract(prop, json), out var v) && v;

    private static int SkipSpaces(string text, int at)
    {
        while (at < text.Length && char.IsWhiteSpace(text[at]))
            at++;
        return at;
    }
}
