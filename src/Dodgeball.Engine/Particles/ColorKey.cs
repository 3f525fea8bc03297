using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>A colour (alpha included) at a time in 0..1 of a gradient.</summary>
internal readonly record struct ColorKey(float Time, Color Color);
