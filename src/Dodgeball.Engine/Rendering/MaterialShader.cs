namespace Dodgeball.Engine.Rendering;

/// <summary>
/// How a material is drawn, as far as its properties go: a name and the properties it declares, in
/// order. Materials keep the values; tools that copy or restore material looks walk these
/// declarations.
/// </summary>
public sealed class MaterialShader
{
    private readonly ShaderProperty[] _properties;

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

    public string Name { get; }

    public int PropertyCount => _properties.Length;

    public ShaderProperty GetProperty(int index) => _properties[index];

    public string GetPropertyName(int index) => _properties[index].Name;

    public ShaderPropertyType GetPropertyType(int index) => _properties[index].Type;

    public override string ToString() => Name;
}
