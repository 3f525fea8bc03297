namespace Dodgeball.Engine.Rendering;

/// <summary>
/// How a material is drawn, as far as its properties go: a name and the properties it declares, in
/// order. Materials keep the values; tools that copy or restore material looks walk these
/// declarations.
/// </summary>
public sealed class MaterialShader
{
    private readonly ShaderProperty[] _properties;

    /// <summary>A shader declaring a copy of <paramref name="properties"/>, in that order.</summary>
    public MaterialShader(string name, params ShaderProperty[] properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(properties);
        Name = name;
        _properties = (ShaderProperty[])properties.Clone();
    }

    /// <summary>The lit shader of every material unless another is given.</summary>
    public static MaterialShader Standard { get; } = new("Standard",
        new ShaderProperty(Material.ColorProperty, ShaderPropertyType.Color),
        new ShaderProperty(Material.EmissionProperty, ShaderPropertyType.Color),
        new ShaderProperty("_Glossiness", ShaderPropertyType.Range),
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture));

    /// <summary>The shader's name, as tools show it.</summary>
    public string Name { get; }

    /// <summary>How many properties the shader declares.</summary>
    public int PropertyCount => _properties.Length;

    /// <summary>The name of the declared property at <paramref name="index"/>.</summary>
    public string GetPropertyName(int index) => _properties[index].Name;

    /// <summary>The kind of the declared property at <paramref name="index"/>.</summary>
    public ShaderPropertyType GetPropertyType(int index) => _properties[index].Type;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
