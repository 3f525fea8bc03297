using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>The directional light: it shines along its object's +Z.</summary>
public sealed class Light : Component
{
    /// <summary>Colour of the light (white by default).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Factor on the colour (1 by default).</summary>
    public float Intensity { get; set; } = 1f;

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Lights.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Lights.Remove(this);
}
