/*
 * Tests QuaternionMath.LookRotation, which turns +Z onto a forward direction and keeps +Y as close
 * to the given up as it can. The main theory reads the turned axes back through Forward, Right and
 * Up, and other tests compare the result with AngleAxis and Euler. The rest cover input that does
 * not settle a rotation: a zero forward, a zero up, or an up parallel to forward.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class LookRotationTests
{
    private static readonly float _sqrtHalf = MathF.Sqrt(0.5f);

    // forward, up, and where +X and +Y must land (worked by hand: right = up × forward).
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Cases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY },
        { new(1f, 0f, 1f), Vector3.UnitY, new(_sqrtHalf, 0f, -_sqrtHalf), Vector3.UnitY },
        { new(0f, -1f, 1f), Vector3.UnitY, Vector3.UnitX, new(0f, _sqrtHalf, _sqrtHalf) },
        { new(1f, 1f, 1f), Vector3.UnitY, new(_sqrtHalf, 0f, -_sqrtHalf), new Vector3(-1f, 2f, -1f) / MathF.Sqrt(6f) },
        { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitX },           // rolled onto its side
        { new(0f, 0f, 5f), new(0f, 3f, 1f), Vector3.UnitX, Vector3.UnitY },        // unnormalised, slanted up
        { new(2f, 0f, 0f), -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitY },        // upside down
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Maps_the_axes_onto_forward_right_and_up(Vector3 forward, Vector3 up, Vector3 expectedRight, Vector3 expectedUp)
    {
        // For forward (1, 1, 1) and up +Y, up × forward is (1, 0, -1), and forward × right is (-1,
        // 2, -1) with length √6, as the table has it.
        var q = QuaternionMath.LookRotation(forward, up);
        Approx.Equal(1f, q.Length());
        Approx.Equal(Vector3.Normalize(forward), q.Forward());
        Approx.Equal(expectedRight, q.Right());
        Approx.Equal(expectedUp, q.Up());
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(135f)]
    [InlineData(-100f)]
    [InlineData(180f)]
    public void Looking_along_a_turned_forward_is_that_turn_about_y(float degrees)
    {
        var turn = QuaternionMath.AngleAxis(degrees, Vector3.UnitY);
        // Forward alone does not settle the roll: at 180 degrees a half turn about X also takes +Z
        // to -Z, so a match requires +Y to stay upright.
        Approx.SameRotation(turn, QuaternionMath.LookRotation(Vector3.Transform(Vector3.UnitZ, turn)));
    }

    [Fact]
    public void Zero_forward_gives_the_identity() =>
        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero, Vector3.UnitY));

    /// <summary>
    /// Here up × forward is the zero vector and gives no right direction. The roll is therefore not
    /// asserted, only a unit result that faces forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]    // forward along up
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f)]   // forward against up
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]    // zero up
    [InlineData(0f, 0f, 1f, 0f, 0f, -2f)]
    public void Degenerate_up_still_looks_along_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = QuaternionMath.LookRotation(forward, new Vector3(ux, uy, uz));
        Approx.Equal(1f, q.Length());
        Approx.Equal(Vector3.Normalize(forward), q.Forward());
    }

    /// <summary>
    /// Up is parallel to forward here too, but this case fixes the roll: +X stays the right axis
    /// and +Y turns to +Z.
    /// </summary>
    [Fact]
    public void Looking_straight_down_is_pitching_ninety_degrees() =>
        Approx.SameRotation(QuaternionMath.Euler(90f, 0f, 0f), QuaternionMath.LookRotation(-Vector3.UnitY, Vector3.UnitY));
}
