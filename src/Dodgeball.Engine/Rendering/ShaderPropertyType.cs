namespace Dodgeball.Engine.Rendering;

/// <summary>The kind of a property a shader declares.</summary>
public enum ShaderPropertyType
{
    /// <summary>A colour, alpha included.</summary>
    Color,
    /// <summary>Four numbers.</summary>
    Vector,
    /// <summary>One number.</summary>
    Float,
    /// <summary>A number with a slider between two bounds.</summary>
    Range,
    /// <summary>A texture.</summary>
    Texture,
}
