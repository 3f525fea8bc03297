/*
 * Checks the distance functions in ShapeFields against values worked out by hand, along with the
 * smooth union and the rotation helper. One theory covers the shapes: a name in each case selects
 * a fixed shape, and the point is measured against it.
 */
using System.Numerics;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Engine.Tests.UI;

public sealed class ShapeFieldsTests
{
    private static readonly Vector2[] _square = { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };
    /// <summary>
    /// The same corners in reverse order. The sign must not depend on the winding, so inside stays
    /// negative for both.
    /// </summary>
    private static readonly Vector2[] _squareClockwise = { new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f) };

    // Distances worked out by hand: negative inside, zero on the outline, positive outside.
    [Theory]
    [InlineData("round box", 0f, 0f, -1f)]
    [InlineData("round box", 2f, 0f, 1f)]
    [InlineData("round box", 1f, 1f, 0.10355f)] // the rounded corner leaves the box's corner outside
    [InlineData("round box", 0.75f, 0.75f, -0.25f)]
    [InlineData("capsule", 1f, 0f, -0.5f)]
    [InlineData("capsule", 3f, 0f, 0.5f)]
    [InlineData("capsule", 1f, 2f, 1.5f)]
    [InlineData("capsule", -1.5f, 0f, 1f)]
    [InlineData("triangle", 0.25f, 0.25f, -0.25f)]
    [InlineData("triangle", 2f, 0f, 1f)]
    [InlineData("triangle", 1f, 1f, 0.70711f)]
    [InlineData("triangle clockwise", 0.25f, 0.25f, -0.25f)]
    [InlineData("triangle clockwise", 2f, 0f, 1f)]
    [InlineData("polygon", 0.5f, 0.5f, -0.5f)]
    [InlineData("polygon", 2f, 0.5f, 1f)]
    [InlineData("polygon", 2f, 2f, 1.41421f)]
    [InlineData("polygon clockwise", 0.5f, 0.5f, -0.5f)]
    [InlineData("polygon clockwise", 0.5f, -1f, 1f)]
    [InlineData("ring", 1f, 0f, -0.1f)]
    [InlineData("ring", 0f, 0f, 0.9f)]
    [InlineData("ring", 0f, -1.5f, 0.4f)]
    [InlineData("wedge", 1f, 0f, -0.78540f)]
    [InlineData("wedge", 0f, 2f, 1.57080f)]
    [InlineData("wedge turned", 0f, 1f, -0.78540f)]
    [InlineData("wedge turned", 1f, 0f, 0.78540f)]
    public void Fields_measure_the_distance_to_the_outline(string shape, float x, float y, float expected)
    {
        var p = new Vector2(x, y);
        // The round box has half-size 1 and radius 0.25. At (1, 1) the corner circle's centre is
        // (0.75, 0.75), so the distance is 0.35355 - 0.25 = 0.10355. The ring has radius 1 and
        // reaches 0.1 to either side, so its centre is 0.9 away. The wedge measures along the arc,
        // the angle past its edge times the distance from the tip: (0, 2) is 45 degrees past,
        // giving 0.7854 x 2 = 1.5708.
        var d = shape switch
        {
            "round box" => ShapeFields.RoundBox(p, Vector2.Zero, Vector2.One, 0.25f),
            "capsule" => ShapeFields.Capsule(p, Vector2.Zero, new Vector2(2f, 0f), 0.5f),
            "triangle" => ShapeFields.Triangle(p, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 1f)),
            "triangle clockwise" => ShapeFields.Triangle(p, Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 0f)),
            "polygon" => ShapeFields.Polygon(p, _square),
            "polygon clockwise" => ShapeFields.Polygon(p, _squareClockwise),
            "ring" => ShapeFields.Ring(p, Vector2.Zero, 1f, 0.1f),
            "wedge" => ShapeFields.Wedge(p, Vector2.Zero, MathF.PI / 4f),
            "wedge turned" => ShapeFields.Wedge(p, Vector2.Zero, MathF.PI / 4f, MathF.PI / 2f),
            _ => throw new ArgumentException(shape),
        };
        // The expected values are rounded to five decimals, so an exact match is not possible.
        Assert.Equal(expected, d, 1e-4f);
    }

    /// <summary>
    /// The blend acts only where a and b differ by less than k. For 0.1 and 0 with k 0.4, the
    /// remaining share is (0.4 - 0.1) / 0.4 = 0.75, and 0.75 squared times a quarter of k is
    /// 0.05625 below the smaller value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f, 0f)] // far apart: the plain union
    [InlineData(2f, -3f, 0.5f, -3f)]
    [InlineData(0f, 0f, 0.4f, -0.1f)] // on the seam: pulled out by a quarter of the blend
    [InlineData(0.1f, 0f, 0.4f, -0.05625f)]
    public void The_smooth_union_rounds_only_the_seam(float a, float b, float k, float expected) =>
        Assert.Equal(expected, ShapeFields.SmoothMin(a, b, k), 1e-6f);

    [Fact]
    public void Rotate_turns_counter_clockwise()
    {
        // A quarter turn takes the x axis to the y axis. The float cosine of half pi is not
        // exactly zero, so both parts are compared to five decimals.
        var turned = ShapeFields.Rotate(new Vector2(1f, 0f), MathF.PI / 2f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
    }
}
