/*
 * Copies a material's colour and float properties into name and value lists, and writes them back
 * on request. The constructor walks the source's shader, while ApplyTo walks the target's shader
 * and looks each name up in the lists. SetFloat and SetColor change only the recorded values,
 * which reach a material at the next ApplyTo.
 */
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Presentation.Ambient;

/// <summary>
/// A snapshot of one material's colour and plain number properties, in its shader's order, that can
/// be written back into that material or any other of the same shader.
/// </summary>
[Serializable]
public sealed class SerializeMaterial
{
    /// <summary>
    /// Filled in step with the value lists, but lookups go through the value lists, so editing
    /// these names does not change what ApplyTo writes.
    /// </summary>
    public List<string> FloatNames = new();
    public List<string> ColorNames = new();
    /// <summary>
    /// Shader and asset names are taken once; AmbientMaterial compares them with the live material
    /// to decide whether the snapshot must be taken again.
    /// </summary>
    private readonly string _shaderName;
    private readonly string _assetName;
    private readonly List<MaterialColor> _colors = new();
    private readonly List<MaterialFloat> _floats = new();

    public SerializeMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _assetName = material.Name;
        _shaderName = material.Shader.Name;
        var shader = material.Shader;
        for (var i = 0; i < shader.PropertyCount; i++)
        {
            var name = shader.GetPropertyName(i);
            // Properties of other types are not recorded, so ApplyTo leaves them alone.
            switch (shader.GetPropertyType(i))
            {
                case ShaderPropertyType.Color:
                    ColorNames.Add(name);
                    _colors.Add(new MaterialColor(name, material.GetColor(name)));
                    break;
                case ShaderPropertyType.Float:
                    FloatNames.Add(name);
                    _floats.Add(new MaterialFloat(name, material.GetFloat(name)));
                    break;
            }
        }
    }

    public string AssetName => _assetName;

    public string ShaderName => _shaderName;

    public int ColorCount => _colors.Count;

    public int FloatCount => _floats.Count;

    /// <summary>Writes the recorded values into the target's properties of the same names; others stay.</summary>
    public void ApplyTo(Material material)
    {
        var shader = material.Shader;
        for (var i = 0; i < shader.PropertyCount; i++)
        {
            var name = shader.GetPropertyName(i);
            // The target's type picks the list to search, so a name recorded as a float is not
            // written to a colour property.
            switch (shader.GetPropertyType(i))
            {
                case ShaderPropertyType.Color:
                    var color = FindColor(name);
                    if (color != null)
                        material.SetColor(name, color.Value);
                    break;
                case ShaderPropertyType.Float:
                    var number = FindFloat(name);
                    if (number != null)
                        material.SetFloat(name, number.Value);
                    break;
            }
        }
    }

    /// <summary>
    /// Changes an existing record only; an unknown name is ignored and adds nothing.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        var number = FindFloat(name);
        if (number != null)
            number.Value = value;
    }

    public void SetColor(string name, Color value)
    {
        var color = FindColor(name);
        if (color != null)
            color.Value = value;
    }

    public float GetFloat(string name) => FindFloat(name)?.Value ?? 0f;

    /// <summary>
    /// Black stands for an unknown name too, so the result alone does not tell a missing colour
    /// from a recorded black.
    /// </summary>
    public Color GetColor(string name) => FindColor(name)?.Value ?? Color.Black;

    /// <summary>
    /// Linear, case-sensitive search; the first match wins.
    /// </summary>
    private MaterialColor? FindColor(string name)
    {
        for (var i = 0; i < _colors.Count; i++)
            if (_colors[i].Name == name)
                return _colors[i];
        return null;
    }

    private MaterialFloat? FindFloat(string name)
    {
        for (var i = 0; i < _floats.Count; i++)
            if (_floats[i].Name == name)
                return _floats[i];
        return null;
    }
}
