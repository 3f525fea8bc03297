using System.Numerics;
using System.Text.Json;

namespace Dodgeball.Engine.Scenes;

/// <summary>One object placed by a scene file: a template copy (or an empty object) with its placement and field overrides.</summary>
public sealed class SceneObjectSpec
{
    /// <summary>The id other entries name as their parent; null when none refers to it.</summary>
    public string? Id { get; init; }
    /// <summary>The name the object gets; null keeps the template's name (or "GameObject" for an empty object).</summary>
    public string? Name { get; init; }
    /// <summary>The name of the registered template copied; null for an empty object.</summary>
    public string? Template { get; init; }
    /// <summary>The id of an earlier entry that is the object's parent; null for a root object.</summary>
    public string? Parent { get; init; }
    /// <summary>Local position relative to the parent.</summary>
    public Vector3 Position { get; init; }
    internal Vector3 EulerRotation { get; init; }
    /// <summary>Local scale; (1, 1, 1) by default.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>Whether the object starts active; true by default.</summary>
    public bool Active { get; init; } = true;
    /// <summary>The tag set on the object; null keeps the template's.</summary>
    public string? Tag { get; init; }
    /// <summary>The layer set on the object (0 to 31); null keeps the template's.</summary>
    public int? Layer { get; init; }

    /// <summary>"Component.field" (or a longer dotted path into nested values) and the value to set.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; } = Array.Empty<KeyValuePair<string, JsonElement>>();

    /// <summary>Position of the entry in the file, for error messages.</summary>
    public int Index { get; init; }

    /// <summary>"object N 'id'" (or the name), for error messages.</summary>
    public string Describe() => "object " + Index + (Id != null ? " '" + Id + "'" : Name != null ? " '" + Name + "'" : "");
}
