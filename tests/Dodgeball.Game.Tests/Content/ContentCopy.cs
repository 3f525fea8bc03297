/*
 * Gives a test its own copy of the content folder and ways to damage one file in it. The
 * constructor copies the whole tree, Break applies a named fault, and Dispose deletes the copy.
 * Faults inside the JSON go through Edit, which walks to the parent of the named place, lets a
 * callback change it and writes the file back.
 */
using System.Text.Json.Nodes;

namespace Dodgeball.Game.Tests.Content;

/// <summary>A copy of the shipped content folder in a temporary folder, to break one file of it.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "dodgeball-content-" + Guid.NewGuid().ToString("N"));
        Copy(Shipped, Root);
    }

    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Breaks a file one way: "truncated", "null" (top level), "missing" (file), or at a '/' path "wrong type" or "missing member".</summary>
    public void Break(string relative, string fault, string at = "")
    {
        var file = PathOf(relative);
        switch (fault)
        {
            case "truncated":
                var text = File.ReadAllText(file);
                // Half the text leaves the JSON's outer bracket open, so it can no longer be
                // parsed.
                File.WriteAllText(file, text[..(text.Length / 2)]);
                break;
            case "null":
                File.WriteAllText(file, "null");
                break;
            case "missing":
                File.Delete(file);
                break;
            case "wrong type":
                Edit(file, at, (parent, key) => Set(parent, key, Wrong(Get(parent, key))));
                break;
            case "missing member":
                // The parent must be an object, or the cast throws. Removing a name that is not
                // there changes nothing, so the path has to match the content.
                Edit(file, at, (parent, key) => ((JsonObject)parent).Remove(key));
                break;
            default:
                throw new ArgumentException("no such fault: " + fault, nameof(fault));
        }
    }

    // A value of another kind than the one there: a text for a number, a number for anything else.
    private static JsonNode Wrong(JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<double>(out _) ? JsonValue.Create("oops") : JsonValue.Create(5);

    private static void Edit(string file, string at, Action<JsonNode, string> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        // Only '/' separates steps, so the dot in "fields/Ball.Scale" belongs to the key. For
        // "gamestats/1/priority" the loop goes to gamestats and then its entry 1, and the callback
        // gets "priority". A single step leaves the root as parent.
        var steps = at.Split('/');
        var parent = root;
        for (var i = 0; i < steps.Length - 1; i++)
            parent = Get(parent, steps[i]) ?? throw new ArgumentException("nothing at " + at + " in " + file);
        change(parent, steps[^1]);
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>
    /// A step is read as an index when the parent is an array, and as a member name otherwise; a
    /// missing member gives null.
    /// </summary>
    private static JsonNode? Get(JsonNode parent, string key) => parent is JsonArray list ? list[int.Parse(key)] : parent[key];

    private static void Set(JsonNode parent, string key, JsonNode value)
    {
        if (parent is JsonArray list)
            list[int.Parse(key)] = value;
        else
            parent[key] = value;
    }

    private static void Copy(string from, string to)
    {
        // The folder has to exist before files are copied into it; this also recreates empty
        // folders.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from))
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
