using System.Reflection;
using System.Text.Json;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Content.Characters;

/// <summary>
/// The tuning values of a template, read from a data file of the content folder: an object
/// "fields" of "Component.field": value, where the component is found on the template or its
/// children (the first of that type) and the value is a number, a boolean, a text, a vector (a list
/// of three numbers), a spherical offset {"radius", "polar", "elevation"} or a curve (a list of keys
/// {"time", "value", "in", "out"}). Levels override the same names in their scene files.
/// </summary>
public static class TemplateData
{
    public const string Folder = "templates";

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>Sets the template's fields from content/templates/<paramref name="fileName"/>; a bad file fails with its name and the fault.</summary>
    public static void Apply(GameObject template, string contentRoot, string fileName)
    {
        var file = Path.Combine(contentRoot, Folder, fileName);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException("Template data '" + file + "' cannot be read: " + e.Message, e);
        }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("Template data '" + file + "': missing the \"fields\" object");
            foreach (var p in fields.EnumerateObject())
            {
                var fault = Set(template, p.Name, p.Value);
                if (fault != null)
                    throw new InvalidDataException("Template data '" + file + "': \"" + p.Name + "\" " + fault);
            }
        }
    }

    /// <summary>Sets one "Component.field"; answers the fault in words, or null when it was set.</summary>
    public static string? Set(GameObject template, string key, JsonElement value)
    {
        var dot = key.IndexOf('.');
        if (dot <= 0 || dot == key.Length - 1)
            return "must read \"Component.field\"";
        var component = Find(template, key[..dot]);
        if (component == null)
            return "names no component of '" + template.Name + "' or its children";
        var field = component.GetType().GetField(key[(dot + 1)..], Fields);
        if (field == null)
            return "names no public field of " + component.GetType().Name;
        try
        {
            field.SetValue(component, Convert(value, field.FieldType));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return "has a wrong value: " + e.Message;
        }
        return null;
    }

    private static object Convert(JsonElement value, Type type)
    {
        if (type == typeof(float))
            return value.GetSingle();
        if (type == typeof(int))
            return value.GetInt32();
        if (type == typeof(bool))
            return value.GetBoolean();
        if (type == typeof(string))
            return value.GetString() ?? "";
        if (type == typeof(System.Numerics.Vector3))
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
                throw new FormatException("a vector is a list of three numbers");
            return new System.Numerics.Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
        }
        if (type == typeof(Toolbox.Tools.SphericalCoord))
            return new Toolbox.Tools.SphericalCoord(value.GetProperty("radius").GetSingle(), value.GetProperty("polar").GetSingle(),
                value.GetProperty("elevation").GetSingle());
        if (type == typeof(AnimationCurve))
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw new FormatException("a curve is a list of keys");
            var keys = new List<Keyframe>();
            foreach (var k in value.EnumerateArray())
                keys.Add(new Keyframe(k.GetProperty("time").GetSingle(), k.GetProperty("value").GetSingle(),
                    k.TryGetProperty("in", out var i) ? i.GetSingle() : 0f, k.TryGetProperty("out", out var o) ? o.GetSingle() : 0f));
            return new AnimationCurve(keys.ToArray());
        }
        throw new FormatException("a " + type.Name + " cannot be set from data");
    }

    private static Component? Find(GameObject obj, string typeName)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.GetType().Name == typeName)
                return c;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = Find(obj.Transform.GetChild(i).GameObject, typeName);
            if (found != null)
                return found;
        }
        return null;
    }
}
