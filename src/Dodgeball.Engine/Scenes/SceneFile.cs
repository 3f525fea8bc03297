/*
 * Turns a scene's JSON text into an ordered list of object specs, checking its shape before any
 * object is made. Read loads the text and hands it to Parse, which walks the "objects" array and
 * calls ReadObject for each entry, with String and Vector checking single values. One set of ids
 * is shared across the walk, so file order matters. Faults in the content are thrown as
 * SceneFileException, which SceneSystem catches to end the load as failed. Template names and
 * field targets are not checked here; SceneSystem does that when it places objects and resolves
 * fields.
 */
using System.Numerics;
using System.Text.Json;

namespace Dodgeball.Engine.Scenes;

/// <summary>
/// The data form of a scene: a list of objects, each a copy of a registered template (or an empty
/// object) with position, rotation (Euler degrees), scale, parent (the id of an earlier object) and
/// field overrides.
/// </summary>
public sealed class SceneFile
{
    /// <summary>
    /// Private, so instances come from Parse, after every entry has passed its checks.
    /// </summary>
    private SceneFile(string path, IReadOnlyList<SceneObjectSpec> objects)
    {
        Path = path;
        Objects = objects;
    }

    /// <summary>The file the scene was read from, as given; error messages name it.</summary>
    public string Path { get; }
    /// <summary>The objects in file order; a parent always comes before its children.</summary>
    public IReadOnlyList<SceneObjectSpec> Objects { get; }

    /// <summary>Reads and parses a scene file; throws <see cref="SceneFileException"/> naming the file when it cannot be read or is not a valid scene.</summary>
    public static SceneFile Read(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder lands here too, since those exceptions derive from
            // IOException. Without the wrapping, the exception would escape the SceneFileException
            // handler in SceneSystem.Advance.
            throw new SceneFileException(path, "cannot be read (" + e.Message + ")", e);
        }
        return Parse(path, text);
    }

    /// <summary>Parses a scene file's JSON text (comments and trailing commas allowed); throws <see cref="SceneFileException"/> naming <paramref name="path"/> when it is not a valid scene.</summary>
    public static SceneFile Parse(string path, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(path, "is not valid JSON (line " + (e.LineNumber + 1) + "): " + SceneFileException.FirstSentence(e.Message), e);
        }
        // The document is disposed when parsing ends, so nothing in the returned specs may still
        // point into it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneFileException(path, "the top level must be an object with an \"objects\" list");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(path, "missing the \"objects\" list");
            var specs = new List<SceneObjectSpec>();
            var ids = new HashSet<string>();
            // Counts from zero, so the first entry is "object 0" in messages. SceneSystem also
            // uses it to key objects that have no id.
            var index = 0;
            foreach (var o in objects.EnumerateArray())
            {
                specs.Add(ReadObject(path, o, index, ids));
                index++;
            }
            return new SceneFile(path, specs);
        }
    }

    private static SceneObjectSpec ReadObject(string path, JsonElement o, int index, HashSet<string> ids)
    {
        var where = "object " + index;
        if (o.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(path, where + " is not a JSON object");
        var fields = new List<KeyValuePair<string, JsonElement>>();
        // What stays null was not given, and SceneSystem then leaves the template's own value in
        // place. Scale starts at one because a zero default would flatten objects that omit it.
        string? id = null, name = null, template = null, parent = null, tag = null;
        Vector3 position = default, rotation = default, scale = Vector3.One;
        var active = true;
        int? layer = null;
        foreach (var p in o.EnumerateObject())
        {
            // Names are case-sensitive and may come in any order. A repeated property overwrites
            // the earlier value, but repeated "fields" objects add up.
            switch (p.Name)
            {
                case "id": id = String(path, where, p); break;
                case "name": name = String(path, where, p); break;
                // An explicit null means the same as leaving template or parent out; for id, name
                // and tag a null is refused by String.
                case "template": template = p.Value.ValueKind == JsonValueKind.Null ? null : String(path, where, p); break;
                case "parent": parent = p.Value.ValueKind == JsonValueKind.Null ? null : String(path, where, p); break;
                case "tag": tag = String(path, where, p); break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number. 2.5, -1 and 32 are all refused.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var l) || l is < 0 or > 31)
                        throw new SceneFileException(path, where + ": \"layer\" must be a whole number from 0 to 31");
                    layer = l;
                    break;
                case "position": position = Vector(path, where, p); break;
                case "rotation": rotation = Vector(path, where, p); break;
                case "scale": scale = Vector(path, where, p); break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneFileException(path, where + ": \"active\" must be true or false");
                    active = p.Value.GetBoolean();
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw new SceneFileException(path, where + ": \"fields\" must be an object of \"Component.field\": value");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // IndexOf gives -1 without a dot and 0 for a leading one, so "Door",
                        // ".speed" and "Door." fail while "Door.speed" and "Door.hinge.angle"
                        // pass.
                        if (f.Name.IndexOf('.') <= 0 || f.Name.EndsWith('.'))
                            throw new SceneFileException(path, where + ": field override \"" + f.Name + "\" must read \"Component.field\"");
                        // Cloned because fields are applied after the last object is placed, long
                        // after the document is disposed.
                        fields.Add(new(f.Name, f.Value.Clone()));
                    }
                    break;
                default:
                    // Refusing unknown names makes a misspelling such as "postion" fail the load
                    // instead of leaving a default unnoticed.
                    throw new SceneFileException(path, where + ": unknown property \"" + p.Name + "\"");
            }
        }
        if (id != null && !ids.Add(id))
            throw new SceneFileException(path, where + ": the id '" + id + "' is used twice");
        // Ids of later entries are not in the set yet, so a forward reference fails. SceneSystem
        // places objects in file order and looks the parent up among those already made.
        if (parent != null && !ids.Contains(parent))
            throw new SceneFileException(path, where + ": the parent '" + parent + "' is not an earlier object's id");
        return new SceneObjectSpec
        {
            Id = id, Name = name, Template = template, Parent = parent, Tag = tag, Layer = layer,
            Position = position, EulerRotation = rotation, Scale = scale, Active = active, Fields = fields, Index = index,
        };
    }

    private static string String(string path, string where, JsonProperty p)
    {
        // GetString returns null only for a JSON null, which this test has already refused.
        if (p.Value.ValueKind != JsonValueKind.String)
            throw new SceneFileException(path, where + ": \"" + p.Name + "\" must be a text");
        return p.Value.GetString()!;
    }

    private static Vector3 Vector(string path, string where, JsonProperty p)
    {
        var v = p.Value;
        // The exact length also keeps the writes into the three-slot buffer below within bounds.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new SceneFileException(path, where + ": \"" + p.Name + "\" must be a list of three numbers");
        Span<float> xyz = stackalloc float[3];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number)
                throw new SceneFileException(path, where + ": \"" + p.Name + "\" must be a list of three numbers");
            xyz[i++] = e.GetSingle();
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
