using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>A text placed in the world that always faces the camera (names over heads, labels).</summary>
public sealed class WorldText : Component
{
    /// <summary>The line shown; empty shows nothing.</summary>
    public string Text { get; set; } = "";
    /// <summary>Fill colour of the letters (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Where the text sits about the object's position (centred by default).</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Colour of a copy of the text drawn slightly offset behind it, for contrast; a transparent colour draws none.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Texts.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Texts.Remove(this);
}
