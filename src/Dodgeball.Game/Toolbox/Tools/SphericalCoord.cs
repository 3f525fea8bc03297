using System.Numerics;

namespace Dodgeball.Toolbox.Tools;

/// <summary>
/// A point around a centre: a radius and two angles (degrees or radians, depending on the operation).
/// A value type, so that a camera can convert it every frame without allocating.
/// </summary>
[Serializable]
public struct SphericalCoord
{
    private const float DegToRad = 0.017453292f;

    public float radius;
    public float polar;
    public float elevation;

    public SphericalCoord(float radius, float polar, float elevation)
    {
        this.radius = radius;
        this.polar = polar;
        this.elevation = elevation;
    }

    public SphericalCoord(SphericalCoord baseCoord)
    {
        radius = baseCoord.radius;
        polar = baseCoord.polar;
        elevation = baseCoord.elevation;
    }

    /// <summary>The same radius with both angles turned from degrees into radians.</summary>
    public static SphericalCoord ToRad(SphericalCoord source) =>
        new(source.radius, source.polar * DegToRad, source.elevation * DegToRad);

    /// <summary>Angles in radians; elevation lifts towards +Y, polar turns from +X towards +Z.</summary>
    public static void SphericalToCartesian(SphericalCoord coord, out Vector3 result)
    {
        var a = coord.radius * MathF.Cos(coord.elevation);
        result = new Vector3(a * MathF.Cos(coord.polar), coord.radius * MathF.Sin(coord.elevation), a * MathF.Sin(coord.polar));
    }

    public override readonly string ToString() => "[SphericalCoord] radius: " + radius + " polar: " + polar + " elevation: " + elevation;
}
