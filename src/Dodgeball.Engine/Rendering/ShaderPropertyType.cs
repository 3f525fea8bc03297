namespace Dodgeball.Engine.Rendering;

/// <summary>The kind of a property a shader declares.</summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    /// <summary>A number with a slider between two bounds.</summary>
    Range,
    Texture,
}
