using System.Numerics;
using System.Text.Json;

namespace Dodgeball.Engine.Scenes;

/// <summary>One object placed by a scene file: a template copy (or an empty object) with its placement and field overrides.</summary>
public sealed class SceneObjectSpec
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? Template { get; init; }
    public string? Parent { get; init; }
    public Vector3 Position { get; init; }
    internal Vector3 EulerRotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public bool Active { get; init; } = true;
    public string? Tag { get; init; }
    public int? Layer { get; init; }

    /// <summary>"Component.field" (or a longer dotted path into nested values) and the value to set.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; } = Array.Empty<KeyValuePair<string, JsonElement>>();

    /// <summary>Position of the entry in the file, for error messages.</summary>
    public int Index { get; init; }

    public string Describe() => "object " + Index + (Id != null ? " '" + Id + "'" : Name != null ? " '" + Name + "'" : "");
}
