/*
 * Checks the planar vector helpers: angles in degrees with their sign, stepping towards a target,
 * and shortening and normalizing that cope with zero length. Results that involve roots or
 * trigonometry are compared through Approx with a tolerance, while zero results and unchanged
 * inputs must match exactly.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class Vector2MathTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]    // counterclockwise on a y-up screen
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    [InlineData(3f, 0f, -1f, 1f, 135f)]
    [InlineData(1f, 0f, 2f, 0f, 0f)]
    public void SignedAngle_is_counterclockwise_positive(float fx, float fy, float tx, float ty, float expected) =>
        Approx.Equal(expected, Vector2Math.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 1e-3f);

    [Fact]
    public void Angle_is_unsigned_opposites_are_plus_180_and_zero_vectors_give_zero()
    {
        // Half a turn could be reported as either sign; callers get the positive one.
        Approx.Equal(180f, Vector2Math.SignedAngle(Vector2.UnitX, -Vector2.UnitX), 1e-3f);
        Approx.Equal(90f, Vector2Math.Angle(Vector2.UnitY, Vector2.UnitX), 1e-3f);
        Assert.Equal(0f, Vector2Math.Angle(Vector2.Zero, Vector2.UnitX));
        Assert.Equal(0f, Vector2Math.SignedAngle(Vector2.UnitX, Vector2.Zero));
    }

    [Fact]
    public void MoveTowards_ClampMagnitude_and_SafeNormalize()
    {
        // The target is 5 away, so a step of 6 lands on it and a step of 1 covers a fifth of the
        // way.
        Approx.Equal(new Vector2(3f, 4f), Vector2Math.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 6f));
        Approx.Equal(new Vector2(0.6f, 0.8f), Vector2Math.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 1f));
        Approx.Equal(new Vector2(1.2f, 1.6f), new Vector2(3f, 4f).ClampMagnitude(2f));
        // A length equal to the limit is left untouched, hence the exact comparison.
        Assert.Equal(new Vector2(3f, 4f), new Vector2(3f, 4f).ClampMagnitude(5f));
        Assert.Equal(Vector2.Zero, Vector2.Zero.SafeNormalize());
        Approx.Equal(new Vector2(0f, -1f), new Vector2(0f, -0.5f).SafeNormalize());
    }
}
