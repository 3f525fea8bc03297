/*
 * Applies values from scene files to live objects through reflection. Apply finds the component,
 * follows the dotted member names to the last one, has Convert turn the JSON into that member's
 * type, and stores the result. Convert calls itself for nullable types, list elements and nested
 * objects. It reports unsuitable values as FormatException, which Apply turns into the returned
 * text.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Scenes;

/// <summary>
/// Sets a field of a placed object from a scene file: "Component.member[.member...]", where the first
/// name is a component type of the object's hierarchy. Values are JSON numbers, booleans, texts,
/// enum names, lists (vectors, colours, arrays, lists), objects (nested values) or "@id" references
/// to other objects of the scene.
/// </summary>
internal static class FieldOverride
{
    /// <summary>
    /// Non-public members count too, so a scene file can set private fields; static ones are left
    /// out.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Applies one override; returns the fault in words, or null when it was applied.</summary>
    public static string? Apply(GameObject target, string key, JsonElement value, Func<string, GameObject?> resolveId)
    {
        var parts = key.Split('.');
        var component = FindComponent(target, parts[0]);
        if (component == null)
            return "no component '" + parts[0] + "' on '" + target.Name + "' or its children";
        // Each step records the holder and the member found on it, because the way back up is
        // needed when structs are involved.
        object holder = component;
        var chain = new List<(object Holder, MemberInfo Member)>();
        for (var i = 1; i < parts.Length; i++)
        {
            var member = FindMember(holder.GetType(), parts[i]);
            if (member == null)
                return "'" + holder.GetType().Name + "' has no field or settable property '" + parts[i] + "'";
            chain.Add((holder, member));
            if (i < parts.Length - 1)
            {
                var next = GetValue(holder, member);
                // There is no object to go on into, and none is created for the caller.
                if (next == null)
                    return "'" + parts[i] + "' of '" + holder.GetType().Name + "' is empty, so '" + key + "' cannot be set";
                holder = next;
            }
        }
        var (last, lastMember) = chain[^1];
        object? converted;
        // Conversion comes before any write, so a value that does not fit leaves the target as it
        // was.
        try
        {
            converted = Convert(value, MemberType(lastMember), resolveId);
        }
        catch (FormatException e)
        {
            return "'" + key + "': " + e.Message;
        }
        SetValue(last, lastMember, converted);
        // Struct values nested in a chain must be written back up the chain.
        for (var i = chain.Count - 2; i >= 0; i--)
        {
            // Reading a struct member gives a boxed copy. For "Body.Offset.X", with Offset a
            // Vector3, setting X changes only the copy, so the box is stored back into Offset. At
            // a reference-type member the walk stops, since the change already landed in the
            // shared object.
            var (h, m) = chain[i];
            if (!MemberType(m).IsValueType)
                break;
            SetValue(h, m, chain[i + 1].Holder);
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match.
    /// The name must equal the simple type name exactly, case included; the name of a base class
    /// does not match.
    /// </summary>
    private static Component? FindComponent(GameObject obj, string typeName)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].GetType().Name == typeName)
                return list[i];
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindComponent(children[i].GameObject, typeName);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Goes up the base classes one level at a time because reflection on a derived type does not
    /// return the private fields of its bases. The most derived member wins when names repeat, and
    /// a field comes before a property. Properties without a setter and indexers are passed over.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f != null)
                return f;
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0)
                return p;
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// A struct comes back as a boxed copy, which is why Apply writes it back.
    /// </summary>
    private static object? GetValue(object holder, MemberInfo m) => m is FieldInfo f ? f.GetValue(holder) : ((PropertyInfo)m).GetValue(holder);

    private static void SetValue(object holder, MemberInfo m, object? value)
    {
        if (m is FieldInfo f)
            f.SetValue(holder, value);
        else
            ((PropertyInfo)m).SetValue(holder, value);
    }

    /// <summary>
    /// Picks the conversion by the target type, not by the shape of the JSON, so [1, 2, 3] can
    /// become a Vector3, a Quaternion, a Color or an array. The special cases must stay ahead of
    /// the general object case at the end, which would otherwise take over structs such as Vector3.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, Func<string, GameObject?> resolveId)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, underlying, resolveId);
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(v, "a text");
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(v, "true or false");
        if (type.IsEnum)
        {
            // Names are case-sensitive. TryParse also accepts digits in a text, so IsDefined
            // rejects those that match no member.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var e) && Enum.IsDefined(type, e!))
                return e;
            // A plain number is not checked against the defined members, which lets combined flag
            // values through.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
                return Enum.ToObject(type, n);
            throw Bad(v, "one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(float)) return Number(v).Single;
        if (type == typeof(double)) return Number(v).Double;
        // Fractions such as 2.5 and numbers beyond the int range, such as 3000000000, are refused
        // rather than rounded or cut.
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(v, "a whole number");
        if (type == typeof(long))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad(v, "a whole number");
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Takes three Euler angles, not the four quaternion components.
        if (type == typeof(Quaternion)) { var f = Floats(v, 3, 3); return QuaternionMath.Euler(f[0], f[1], f[2]); }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                try { return Color.FromHex(v.GetString()!); }
                catch (ArgumentException e) { throw new FormatException(e.Message); }
            }
            var f = Floats(v, 3, 4);
            // Three numbers give an opaque colour: alpha defaults to 1.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(v, "\"@id\" of an object of the scene");
            if (!text.StartsWith('@'))
                throw Bad(v, "\"@id\" of an object of the scene");
            var obj = resolveId(text[1..]) ?? throw new FormatException("no object with the id '" + text[1..] + "'");
            if (type == typeof(GameObject))
                return obj;
            // Takes the first component of the wanted type or a subclass, on that object alone;
            // its children are not searched.
            var list = obj.ComponentList;
            for (var k = 0; k < list.Count; k++)
                if (type.IsInstanceOfType(list[k]))
                    return list[k];
            throw new FormatException("object '" + text[1..] + "' has no " + type.Name);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(v, "a list");
            // Builds a new array that replaces the old one whole. For a Vector2 array, [[0, 1],
            // [2, 3]] gives two vectors.
            var array = Array.CreateInstance(elementType, v.GetArrayLength());
            var k = 0;
            foreach (var e in v.EnumerateArray())
                array.SetValue(Convert(e, elementType, resolveId), k++);
            return array;
        }
        // Matches List<T> itself, not classes derived from it or list interfaces.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(v, "a list");
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray())
                list.Add(Convert(e, elementType, resolveId));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // Starts from a fresh instance, so members the JSON leaves out get their default
            // values, not those the target held before. A struct stays in its box while its
            // members are set, so nothing needs writing back here.
            var instance = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = FindMember(type, p.Name) ?? throw new FormatException("'" + type.Name + "' has no field '" + p.Name + "'");
                SetValue(instance, member, Convert(p.Value, MemberType(member), resolveId));
            }
            return instance;
        }
        // Also reached when a plain class or struct is given something other than a JSON object,
        // null included.
        throw new FormatException("values of type " + type.Name + " cannot be read from a scene file");
    }

    /// <summary>
    /// Returns both precisions so that a double member keeps the digits a float would lose.
    /// </summary>
    private static (float Single, double Double) Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Bad(v, "a number");
        var d = v.GetDouble();
        return ((float)d, d);
    }

    /// <summary>
    /// Checks the length before reading, so callers can index up to min without a test of their
    /// own.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Bad(v, min == max ? "a list of " + min + " numbers" : "a list of " + min + " to " + max + " numbers");
        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray())
            result[i++] = Number(e).Single;
        return result;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// an expression. Texts are shown in quotes, other values as their raw JSON.
    /// </summary>
    private static FormatException Bad(JsonElement v, string expected) =>
        new("expected " + expected + ", found " + (v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText()));
}
