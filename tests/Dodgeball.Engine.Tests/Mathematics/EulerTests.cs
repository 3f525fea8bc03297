using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class EulerTests
{
    private static readonly float _sqrtHalf = MathF.Sqrt(0.5f);

    // Each case was worked by hand applying Z, then X, then Y; the cases with two angles give a
    // different answer in any other order.
    public static TheoryData<Vector3, Vector3, Vector3> HandRotations => new()
    {
        { new(90f, 0f, 0f), Vector3.UnitZ, -Vector3.UnitY },   // pitch 90 looks down
        { new(-90f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY },
        { new(45f, 0f, 0f), Vector3.UnitZ, new(0f, -_sqrtHalf, _sqrtHalf) },
        { new(0f, 90f, 0f), Vector3.UnitZ, Vector3.UnitX },    // yaw 90 looks right
        { new(0f, -90f, 0f), Vector3.UnitZ, -Vector3.UnitX },
        { new(0f, 180f, 0f), Vector3.UnitX, -Vector3.UnitX },
        { new(0f, 0f, 90f), Vector3.UnitX, Vector3.UnitY },
        { new(90f, 90f, 0f), Vector3.UnitZ, -Vector3.UnitY },  // Y first would give +X
        { new(90f, 90f, 0f), Vector3.UnitX, -Vector3.UnitZ },  // Y first would give +Y
        { new(0f, 90f, 90f), Vector3.UnitX, Vector3.UnitY },   // Y first would give -Z
        { new(90f, 0f, 90f), Vector3.UnitX, Vector3.UnitZ },   // X first would give +Y
    };

    [Theory]
    [MemberData(nameof(HandRotations))]
    public void Euler_applies_z_then_x_then_y(Vector3 degrees, Vector3 vector, Vector3 expected) =>
        Approx.Equal(expected, Vector3.Transform(vector, QuaternionMath.Euler(degrees)));

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-70f, 200f, 15f)]
    [InlineData(10f, -35f, -120f)]
    public void Euler_matches_rotating_step_by_step(float x, float y, float z)
    {
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepped = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad));
        stepped = Vector3.Transform(stepped, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad));
        stepped = Vector3.Transform(stepped, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad));
        Approx.Equal(stepped, QuaternionMath.Euler(x, y, z).Rotate(v));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, 200f, 10f, 330f, 200f, 10f)]
    [InlineData(89f, 10f, -20f, 89f, 10f, 340f)]
    [InlineData(89.5f, 30f, 20f, 89.5f, 30f, 20f)]
    [InlineData(-89f, 359f, 1f, 271f, 359f, 1f)]
    [InlineData(10f, -90f, 0f, 10f, 270f, 0f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]
    [InlineData(5f, 0f, -0.001f, 5f, 0f, 359.999f)]
    [InlineData(0f, -0.000001f, 0f, 0f, 0f, 0f)]  // rounds to 360 in float unless wrapped
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)]   // pitch past vertical comes back as the same rotation
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]     // straight down: roll folds into yaw
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]   // straight up
    public void ToEuler_gives_normalised_angles_of_the_same_rotation(float x, float y, float z,
        float expectedX, float expectedY, float expectedZ)
    {
        var q = QuaternionMath.Euler(x, y, z);
        var euler = q.ToEuler();
        Approx.Degrees(expectedX, euler.X, 2e-3f);
        Approx.Degrees(expectedY, euler.Y, 2e-3f);
        Approx.Degrees(expectedZ, euler.Z, 2e-3f);
        Assert.True(euler.X is >= 0f and < 360f && euler.Y is >= 0f and < 360f && euler.Z is >= 0f and < 360f,
            $"Out of [0, 360): {euler}.");
        Approx.SameRotation(q, QuaternionMath.Euler(euler), 1e-4f);
    }

    [Fact]
    public void ToEuler_of_an_unnormalised_quaternion_reads_its_rotation()
    {
        var q = Quaternion.Multiply(QuaternionMath.Euler(20f, 40f, 60f), 3f);
        Approx.Equal(new Vector3(20f, 40f, 60f), q.ToEuler(), 2e-3f);
        Assert.Equal(Vector3.Zero, default(Quaternion).ToEuler());
    }
}
