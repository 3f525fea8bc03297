/*
 * Holds the custom values of one track or marker in four dictionaries, one per type, keyed by the
 * names a CustomDataDescription lists. The constructors give every declared name a zero value and
 * then, when JSON is passed, whatever JsonFormat finds under that name. ToJson goes the other way,
 * taking names and order from the description and values from the handler.
 */
using System.Text;

namespace Dodgeball.MusicTool.CustomData;

/// <summary>The custom values of one track or marker, by declared name; missing or unreadable values are zero.</summary>
public sealed class CustomDataHandler
{
    public Dictionary<string, int> IntValues = new();
    public Dictionary<string, float> FloatValues = new();
    public Dictionary<string, string> TextValues = new();
    public Dictionary<string, bool> BoolValues = new();

    /// <summary>Every declared name at its zero value; a name declared twice in one list fails.</summary>
    public CustomDataHandler(CustomDataDescription description)
    {
        foreach (var n in description.Int)
            IntValues.Add(n, 0);
        foreach (var n in description.Float)
            FloatValues.Add(n, 0f);
        foreach (var n in description.Text)
            TextValues.Add(n, "");
        foreach (var n in description.Bool)
            BoolValues.Add(n, false);
    }

    /// <summary>
    /// The chained constructor has already added every name, so these loops only overwrite. With
    /// {"a":5}, a declared int a becomes 5 and a declared int b stays 0.
    /// </summary>
    public CustomDataHandler(CustomDataDescription description, string json) : this(description)
    {
        foreach (var n in description.Int)
            IntValues[n] = JsonFormat.ExtractInt(n, json);
        foreach (var n in description.Float)
            FloatValues[n] = JsonFormat.ExtractFloat(n, json);
        foreach (var n in description.Text)
            TextValues[n] = JsonFormat.Extract(n, json);
        foreach (var n in description.Bool)
            BoolValues[n] = JsonFormat.ExtractBool(n, json);
    }

    /// <summary>The handler's values of the declared names, in declared order.</summary>
    public static string ToJson(CustomDataDescription description, CustomDataHandler handler)
    {
        // The dictionaries are public and can change after construction: a declared name that was
        // removed is skipped, and a name added without being declared is not written.
        var sb = new StringBuilder("{");
        foreach (var n in description.Int)
            if (handler.IntValues.TryGetValue(n, out var v))
                sb.Append(JsonFormat.FormatInt(n, v)).Append(',');
        foreach (var n in description.Float)
            if (handler.FloatValues.TryGetValue(n, out var v))
                sb.Append(JsonFormat.FormatFloat(n, v)).Append(',');
        foreach (var n in description.Text)
            if (handler.TextValues.TryGetValue(n, out var v))
                sb.Append(JsonFormat.FormatText(n, v)).Append(',');
        foreach (var n in description.Bool)
            if (handler.BoolValues.TryGetValue(n, out var v))
                sb.Append(JsonFormat.FormatBool(n, v)).Append(',');
        return CustomDataDescription.Close(sb);
    }
}
