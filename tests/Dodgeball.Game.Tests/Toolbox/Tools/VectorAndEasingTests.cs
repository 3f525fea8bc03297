/*
 * Checks the small maths helpers: range tests, vector flattening and rotation, path length,
 * spherical coordinates and easing curves. They are called directly with hand-computed results and
 * need no running app. Results that pass through trigonometry or powers are compared with a
 * tolerance, through Near for vectors and a number of decimals for floats, while copied or exact
 * values are compared exactly.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Tools;

public sealed class VectorAndEasingTests
{
    /// <summary>
    /// Compares by distance, since rotations and sines leave tiny errors in components that should
    /// be 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " but got " + actual);

    [Theory]
    [InlineData(5f, 0f, 5f, true, true, true)]
    [InlineData(0f, 0f, 5f, true, true, true)]
    [InlineData(5.001f, 0f, 5f, true, true, false)]
    [InlineData(-0.001f, 0f, 5f, true, true, false)]
    [InlineData(5f, 0f, 5f, true, false, false)]
    [InlineData(4.95f, 0f, 5f, true, false, false)]
    [InlineData(4.8f, 0f, 5f, true, false, true)]
    [InlineData(0.05f, 0f, 5f, false, true, false)]
    [InlineData(0.2f, 0f, 5f, false, true, true)]
    public void Between_tests_the_bounds_and_keeps_a_margin_from_excluded_ones(float value, float min, float max, bool includeMin, bool includeMax, bool expected)
    {
        // With an excluded bound the margin is 0.1: for a maximum of 5, the value 4.95 is too
        // close and fails, while 4.8 passes. With both bounds included it is small enough that
        // 5.001 still fails.
        var margin = includeMin && includeMax ? 0.00001f : 0.1f;
        Assert.Equal(expected, value.IsBetween(min, max, includeMin, includeMax, margin));
    }

    [Fact]
    public void Vectors_flatten_and_turn_about_a_pivot()
    {
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).X0Z());
        Assert.Equal(new Vector3(4, 0, 5), new Vector2(4, 5).X0Y());
        // A positive quarter turn about Y takes +X to -Z, here about the pivot (1, 0, 0).
        Near(new Vector3(1, 0, -1), new Vector3(2, 0, 0).Rotate(QuaternionMath.AngleAxis(90f, Vector3.UnitY), new Vector3(1, 0, 0)));
    }

    [Fact]
    public void A_path_length_sums_its_legs()
    {
        Assert.Equal(0f, Extensions.GetLength(ReadOnlySpan<Vector3>.Empty));
        Assert.Equal(0f, Extensions.GetLength(new[] { new Vector3(1, 2, 3) }));
        // The legs are 5 (a 3-4-5 triangle) and 2. The two cases above have no leg, so their
        // length is 0.
        Assert.Equal(7f, Extensions.GetLength(new[] { Vector3.Zero, new Vector3(3, 0, 4), new Vector3(3, 0, 6) }), 5);
    }

    [Fact]
    public void Spherical_coordinates_turn_into_radians_and_into_points()
    {
        var coord = new SphericalCoord(2f, 90f, 0f);
        var copy = new SphericalCoord(coord);
        // Changing the copy must leave the source at 2, which shows that the copy constructor does
        // not share state.
        copy.radius = 3f;
        Assert.Equal(2f, coord.radius);

        // Only the two angles are converted; the radius passes through unchanged.
        var rad = SphericalCoord.ToRad(new SphericalCoord(2f, 180f, 90f));
        Assert.Equal(2f, rad.radius);
        Assert.Equal(MathF.PI, rad.polar, 5);
        Assert.Equal(MathF.PI / 2, rad.elevation, 5);

        // SphericalToCartesian expects radians, so the coordinate written as 90 degrees goes
        // through ToRad first. Polar 0 points along +X and a quarter turn along +Z. At an
        // elevation of π/2 the horizontal part vanishes, so the polar angle of 1 has no effect on
        // the upward point.
        SphericalCoord.SphericalToCartesian(new SphericalCoord(2f, 0f, 0f), out var onX);
        SphericalCoord.SphericalToCartesian(SphericalCoord.ToRad(coord), out var onZ);
        SphericalCoord.SphericalToCartesian(new SphericalCoord(2f, 1f, MathF.PI / 2), out var up);
        Near(new Vector3(2, 0, 0), onX);
        Near(new Vector3(0, 0, 2), onZ);
        Near(new Vector3(0, 2, 0), up);
    }

    /// <summary>
    /// The result is x to the power n, so 0.5 with n = 3 gives 0.125. For n of 0 or below it is 0,
    /// not the 1 or 4 that a plain power would give.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 0.25f)]
    [InlineData(0.5f, 3, 0.125f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(0.5f, 0, 0f)]
    [InlineData(0.5f, -2, 0f)]
    public void Smooth_start_is_a_power_and_zero_without_one(float x, int n, float expected)
    {
        Assert.Equal(expected, Easing.SmoothStart(x, n), 6);
    }

    [Fact]
    public void Ease_out_curves_start_at_zero_end_at_one_and_overshoot()
    {
        Assert.Equal(0f, Easing.EaseOutBack(0f), 5);
        Assert.Equal(1f, Easing.EaseOutBack(1f), 5);
        Assert.True(Easing.EaseOutBack(0.7f) > 1f);
        // The elastic curve must hit both ends exactly, so no tolerance is given here, unlike for
        // the back curve above.
        Assert.Equal(0f, Easing.EaseOutElastic(0f));
        Assert.Equal(1f, Easing.EaseOutElastic(1f));
        // 2^-5 · sin(4.25 · 2π/3) + 1 = 1 + 1/32 · 1/2.
        Assert.Equal(1.015625f, Easing.EaseOutElastic(0.5f), 4);
    }
}
