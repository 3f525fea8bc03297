using System.Reflection;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Frame.Data;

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

    /// <summary>Sets the template's fields from content/templates/<paramref name="fileName"/>; a bad file fails with its name, the place and the fault.</summary>
    public static void Apply(GameObject template, string contentRoot, string fileName)
    {
        var file = Path.Combine(contentRoot, Folder, fileName);
        foreach (var (key, value) in ContentNode.ReadFile(file).Get("fields").Members())
        {
            var fault = Set(template, key, value);
            if (fault != null)
                throw value.Fault(fault);
        }
    }

    /// <summary>Sets one "Component.field"; answers the fault in words, or null when it was set.</summary>
    public static string? Set(GameObject template, string key, ContentNode value)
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
        catch (ContentFileException e)
        {
            return e.Fault;
        }
        return null;
    }

    private static object Convert(ContentNode value, Type type)
    {
        if (type == typeof(float))
            return value.Float();
        if (type == typeof(int))
            return value.Int();
        if (type == typeof(bool))
            return value.Bool();
        if (type == typeof(string))
            return value.String();
        if (type == typeof(System.Numerics.Vector3))
        {
            var xyz = value.Items();
            if (xyz.Count != 3)
                throw value.Fault("a vector is a list of three numbers");
            return new System.Numerics.Vector3(xyz[0].Float(), xyz[1].Float(), xyz[2].Float());
        }
        if (type == typeof(Toolbox.Tools.SphericalCoord))
            return new Toolbox.Tools.SphericalCoord(value.Get("radius").Float(), value.Get("polar").Float(), value.Get("elevation").Float());
        if (type == typeof(AnimationCurve))
            return DataTables.ReadCurve(value);
        throw value.Fault("a " + type.Name + " cannot be set from data");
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
