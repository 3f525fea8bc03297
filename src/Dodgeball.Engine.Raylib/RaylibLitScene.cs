using System.Numerics;

namespace Dodgeball.Engine.Raylib;

/// <summary>What the lit shader needs of a frame, in raylib's world: the light, the eye and the fog (distance times X plus Y gives its amount).</summary>
internal readonly record struct RaylibLitScene(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 ViewPos, Vector3 FogColor, Vector2 FogRamp)
{
    /// <summary>The ramp from where fog starts to where it is whole; none when the range is empty or fog is off.</summary>
    public static Vector2 Ramp(bool enabled, float start, float end)
    {
        if (!enabled || !(end > start))
            return Vector2.Zero;
        var scale = 1f / (end - start);
        return new Vector2(scale, -start * scale);
    }
}
