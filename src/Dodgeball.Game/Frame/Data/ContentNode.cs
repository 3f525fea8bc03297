using System.Text.Json;

namespace Dodgeball.Frame.Data;

/// <summary>
/// A value of a content file with the path that leads to it (<c>sounds[3].type</c>), so that every
/// fault names the file and the place. Reads throw <see cref="ContentFileException"/>.
/// </summary>
public readonly struct ContentNode
{
    private static readonly JsonDocumentOptions Reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public ContentNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element { get; }

    public JsonValueKind Kind => Element.ValueKind;

    /// <summary>Reads and parses a whole file; the top level is a clone, so no document stays open.</summary>
    public static ContentNode ReadFile(string file)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentFileException(file, "", "the file is missing", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(file, "", "cannot be read (" + e.Message + ")", e);
        }
        return Parse(file, text);
    }

    public static ContentNode Parse(string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Reading);
            return new ContentNode(file, "", doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            // Truncated or mangled text: the parser's line is the useful part.
            throw new ContentFileException(file, "line " + ((e.LineNumber ?? 0) + 1), "not valid JSON (" + Engine.Scenes.SceneFileException.FirstSentence(e.Message) + ")", e);
        }
    }

    public ContentFileException Fault(string fault) => new(File, Path.Length == 0 ? "the top level" : Path, fault);

    /// <summary>This value as an object; anything else is a fault.</summary>
    public ContentNode Object()
    {
        if (Kind != JsonValueKind.Object)
            throw Fault("must be an object, not " + Describe(Element));
        return this;
    }

    public bool Has(string name) => Kind == JsonValueKind.Object && Element.TryGetProperty(name, out _);

    /// <summary>The member of an object; a missing member is a fault.</summary>
    public ContentNode Get(string name)
    {
        if (TryGet(name, out var member))
            return member;
        throw Fault("the member \"" + name + "\" is missing");
    }

    public bool TryGet(string name, out ContentNode member)
    {
        Object();
        if (Element.TryGetProperty(name, out var value))
        {
            member = new ContentNode(File, Child(name), value);
            return true;
        }
        member = default;
        return false;
    }

    /// <summary>The items of a list; anything else is a fault.</summary>
    public List<ContentNode> Items()
    {
        if (Kind != JsonValueKind.Array)
            throw Fault("must be a list, not " + Describe(Element));
        var items = new List<ContentNode>(Element.GetArrayLength());
        var i = 0;
        foreach (var e in Element.EnumerateArray())
            items.Add(new ContentNode(File, Path + "[" + i++ + "]", e));
        return items;
    }

    /// <summary>The members of an object in file order.</summary>
    public List<KeyValuePair<string, ContentNode>> Members()
    {
        Object();
        var members = new List<KeyValuePair<string, ContentNode>>();
        foreach (var p in Element.EnumerateObject())
            members.Add(new(p.Name, new ContentNode(File, Child(p.Name), p.Value)));
        return members;
    }

    public float Float()
    {
        if (Kind != JsonValueKind.Number || !Element.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Fault("must be a number, not " + Describe(Element));
        return f;
    }

    public int Int()
    {
        if (Kind != JsonValueKind.Number || !Element.TryGetInt32(out var n))
            throw Fault("must be a whole number, not " + Describe(Element));
        return n;
    }

    public bool Bool()
    {
        if (Kind is not (JsonValueKind.True or JsonValueKind.False))
            throw Fault("must be true or false, not " + Describe(Element));
        return Element.GetBoolean();
    }

    public string String()
    {
        if (Kind != JsonValueKind.String)
            throw Fault("must be a text, not " + Describe(Element));
        return Element.GetString()!;
    }

    /// <summary>A member's value, or the fallback when the member is absent.</summary>
    public float Float(string name, float fallback) => TryGet(name, out var m) ? m.Float() : fallback;
    public int Int(string name, int fallback) => TryGet(name, out var m) ? m.Int() : fallback;
    public bool Bool(string name, bool fallback) => TryGet(name, out var m) ? m.Bool() : fallback;

    /// <summary>The name of a member of the enumeration.</summary>
    public T Enum<T>() where T : struct, Enum
    {
        // Names only: a number in quotes would parse too.
        var text = Kind == JsonValueKind.String ? Element.GetString()! : "";
        if (text.Length > 0 && char.IsLetter(text[0]) && System.Enum.TryParse<T>(text, false, out var parsed) && System.Enum.IsDefined(parsed))
            return parsed;
        throw Fault("must be one of " + string.Join(", ", System.Enum.GetNames<T>()) + ", not " + Describe(Element));
    }

    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text " + Shorten(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Number => "the number " + Shorten(e.GetRawText()),
        _ => "nothing",
    };

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";
}
