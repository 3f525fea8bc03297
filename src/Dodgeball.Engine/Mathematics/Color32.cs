namespace Dodgeball.Engine.Mathematics;

/// <summary>An RGBA colour in bytes, the form vertex colours take on their way to the GPU.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>The colour in bytes, each channel clamped to 0..1, scaled by 255 and rounded.</summary>
    public static Color32 From(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    internal Color ToColor() => Color.FromBytes(R, G, B, A);
}
