using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>How a surface is drawn: named colours and numbers, lit or flat, opaque or blended.</summary>
public sealed class Material
{
    /// <summary>The name of the main colour, "_Color", which <see cref="Color"/> reads and writes.</summary>
    public const string ColorProperty = "_Color";
    internal const string EmissionProperty = "_EmissionColor";

    /// <summary>A second colour that multiplies the main one when drawn (effects fade and tint with it).</summary>
    public const string TintColorProperty = "_TintColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>A lit, untextured material of the standard shader with <paramref name="color"/> as its main colour.</summary>
    public Material(string name, Color color)
    {
        Name = name;
        _colors[ColorProperty] = color;
    }

    /// <summary>A copy of <paramref name="source"/>: its values are copied, its shader and texture shared.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Unlit = source.Unlit;
        Texture = source.Texture;
        foreach (var (k, v) in source._colors)
            _colors[k] = v;
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
    }

    /// <summary>A name for logs and tools; it need not be unique.</summary>
    public string Name { get; set; }

    /// <summary>The properties this material declares; values of other names may be set too.</summary>
    public MaterialShader Shader { get; set; } = MaterialShader.Standard;

    /// <summary>Drawn without lighting (glows, UI-like decals).</summary>
    public bool Unlit { get; set; }

    /// <summary>The texture multiplied with the colour; null draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The main colour ("_Color"), alpha included.</summary>
    public Color Color
    {
        get => _colors[ColorProperty];
        set => _colors[ColorProperty] = value;
    }

    /// <summary>The colour a backend draws: "_Color" times "_TintColor" when the material has one.</summary>
    public Color DrawnColor => _colors.TryGetValue(TintColorProperty, out var tint) ? Color * tint : Color;

    /// <summary>Whether the drawn colour is not fully opaque, so the backend blends it after the opaque pass.</summary>
    public bool IsTransparent => DrawnColor.A < 0.999f;

    /// <summary>Whether a colour or number of that name has been set on this material.</summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>The colour of that name, or black when none was set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;

    /// <summary>Sets a colour by name (created if new).</summary>
    public void SetColor(string name, Color color) => _colors[name] = color;

    /// <summary>The number of that name, or 0 when none was set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets a number by name (created if new).</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
}
