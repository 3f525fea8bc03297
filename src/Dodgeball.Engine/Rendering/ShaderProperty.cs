namespace Dodgeball.Engine.Rendering;

/// <summary>One property a shader declares: its name and kind.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type);
