using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Presentation.Ambient;

/// <summary>A colour that interface and sprite elements ask for by name.</summary>
[Serializable]
public sealed class NamedColor
{
    public string ID;
    public Color Color;

    public NamedColor(string id, Color color)
    {
        ID = id;
        Color = color;
    }
}
