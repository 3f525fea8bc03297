using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>The directional light: it shines along its object's +Z.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Lights.Add(this);

    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Lights.Remove(this);
}
