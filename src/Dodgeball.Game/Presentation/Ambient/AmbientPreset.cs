using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.Ambient;

/// <summary>The ambient colour presets.</summary>
public class AmbientPreset : Component
{
    public virtual void Active(string name) { }
}
