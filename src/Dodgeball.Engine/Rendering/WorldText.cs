using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>A text placed in the world that always faces the camera (names over heads, labels).</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);

    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Texts.Add(this);

    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Texts.Remove(this);
}
