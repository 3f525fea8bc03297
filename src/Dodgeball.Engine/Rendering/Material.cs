using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>How a surface is drawn: named colours and numbers, lit or flat, opaque or blended.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    internal const string EmissionProperty = "_EmissionColor";

    /// <summary>A second colour that multiplies the main one when drawn (effects fade and tint with it).</summary>
    public const string TintColorProperty = "_TintColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        _colors[ColorProperty] = color;
    }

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

    public string Name { get; set; }

    /// <summary>The properties this material declares; values of other names may be set too.</summary>
    public MaterialShader Shader { get; set; } = MaterialShader.Standard;

    /// <summary>Drawn without lighting (glows, UI-like decals).</summary>
    public bool Unlit { get; set; }

    public Texture? Texture { get; set; }

    public Color Color
    {
        get => _colors[ColorProperty];
        set => _colors[ColorProperty] = value;
    }

    /// <summary>The colour a backend draws: "_Color" times "_TintColor" when the material has one.</summary>
    public Color DrawnColor => _colors.TryGetValue(TintColorProperty, out var tint) ? Color * tint : Color;

    public bool IsTransparent => DrawnColor.A < 0.999f;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color color) => _colors[name] = color;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;
}
