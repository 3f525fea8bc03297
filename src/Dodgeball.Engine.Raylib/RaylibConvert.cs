using System.Numerics;
using Dodgeball.Engine.Mathematics;
using RlColor = Raylib_cs.Color;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Our world is left-handed (+Z forward); raylib's is right-handed. Mirroring Z maps one onto the
/// other: points and directions flip their z, and matrices are conjugated by the mirror (and
/// transposed, as raylib's matrices are column-major).
/// </summary>
internal static class RaylibConvert
{
    private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(_mirror * localToWorld * _mirror);

    public static Vector3 ToRgb(this Color c) => new(c.R, c.G, c.B);

    public static RlColor Color(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
