/*
 * Pins down the scalar helpers in Mathf: angle wrapping, stepping, interpolation, rounding,
 * clamping and damping. The stateless helpers are checked call by call against worked values.
 * Three of the SmoothDamp tests run as small simulations in which each step's value and ref
 * velocity feed the next call. They check direction, overshoot, speed and arrival, not the exact
 * curve.
 */
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// The result is target - current shifted by whole turns into (-180, 180]: 0 to -190 gives -190
    /// + 360 = 170, and 720 to 45 gives -675 + 720 = 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)] // half a turn is +180, never -180
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(0f, -190f, 170f)]
    [InlineData(-30f, 30f, 60f)]
    public void DeltaAngle_wraps_to_the_shortest_signed_turn(float current, float target, float expected) =>
        Approx.Equal(expected, Mathf.DeltaAngle(current, target));

    [Theory]
    [InlineData(0f, 1f, 5f, 1f)]      // would overshoot: lands on target
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(-2f, -2f, 1f, -2f)]
    public void MoveTowards_steps_by_at_most_the_delta(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// From 350 to 10 is +20, so a step of 5 reaches 355 and a step of 30 stops at the target.
    /// Degrees compares modulo 360, so 370 would pass for 10 as well.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_goes_the_short_way_round(float current, float target, float maxDelta, float expected) =>
        Approx.Degrees(expected, Mathf.MoveTowardsAngle(current, target, maxDelta));

    /// <summary>
    /// The result is not wrapped: 350 + 0.5 * 20 must come back as 360, and Approx.Equal would
    /// reject 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)] // t clamped
    public void LerpAngle_crosses_the_wrap(float a, float b, float t, float expected) =>
        Approx.Equal(expected, Mathf.LerpAngle(a, b, t));

    /// <summary>
    /// Unlike the % operator, which keeps the sign, -1 wraps up to 4. A multiple of the length
    /// gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(10f, 5f, 0f)]
    [InlineData(2.5f, 5f, 2.5f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Approx.Equal(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// The period is twice the length: with length 2, t = 3 is on the way back at 1 and t = 4 is at
    /// 0 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    public void PingPong_bounces(float t, float length, float expected) =>
        Approx.Equal(expected, Mathf.PingPong(t, length));

    [Fact]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not()
    {
        Assert.Equal(20f, Mathf.Lerp(10f, 20f, 1.5f));
        Assert.Equal(10f, Mathf.Lerp(10f, 20f, -1f));
        Assert.Equal(25f, Mathf.LerpUnclamped(10f, 20f, 1.5f));
    }

    /// <summary>
    /// The range may run downwards: (12.5 - 20) / (10 - 20) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 30f, 1f)]
    [InlineData(20f, 10f, 12.5f, 0.75f)]
    [InlineData(5f, 5f, 5f, 0f)] // a == b: no division by zero
    [InlineData(5f, 5f, 9f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_an_empty_range(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));

    /// <summary>
    /// Differs from MathF.Sign, which returns 0 for zero, so code that multiplies by this sign
    /// keeps its magnitude.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_of_zero_is_one(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// 2.5 goes to 2 where rounding away from zero would give 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, Mathf.RoundToInt(value));

    /// <summary>
    /// Floor goes towards negative infinity, so -1.5 gives -2 where a cast to int would give -1.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2f, 2, 2)]
    public void FloorToInt_and_CeilToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void Clamp_does_not_throw_for_an_inverted_range()
    {
        // Math.Clamp would throw when min is above max. Here the minimum is tested first and
        // returned at once: 1 is below 5 and gives 5, while Min(Max(1, 5), 3) would give 3.
        Assert.Equal(3f, Mathf.Clamp(7f, 5f, 3f));
        Assert.Equal(5f, Mathf.Clamp(1f, 5f, 3f));
        Assert.Equal(5, Mathf.Clamp(1, 5, 3));
        Assert.Equal(3, Mathf.Clamp(-1, 3, 9));
        Assert.Equal(1f, Mathf.Clamp01(4f));
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)] // -2t³ + 3t² = 0.15625
    [InlineData(0f, 10f, 2f, 10f)]
    public void SmoothStep_eases_between_the_ends(float from, float to, float t, float expected) =>
        Approx.Equal(expected, Mathf.SmoothStep(from, to, t));

    [Fact]
    public void Approximately_is_relative()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 5e-7f));
        Assert.False(Mathf.Approximately(1f, 1.00001f));
        // The allowed gap grows with the values: 0.5 at a million is the same 5e-7 ratio as the
        // first case.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        // Near zero the allowance is tiny, so even a gap of 1e-6 counts as different.
        Assert.False(Mathf.Approximately(0f, 1e-6f));
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f, float.PositiveInfinity, 1f / 60f)]
    [InlineData(10f, -4f, 0f, 0.1f, float.PositiveInfinity, 1f / 30f)]
    [InlineData(0f, 10f, 0f, 0.05f, float.PositiveInfinity, 0.5f)] // step far longer than smoothTime
    [InlineData(0f, 10f, 0f, 0.3f, 5f, 1f / 60f)]
    [InlineData(0f, 10f, 200f, 0.3f, float.PositiveInfinity, 1f / 60f)] // already rushing in: a spring would overshoot
    [InlineData(0f, -10f, -200f, 0.3f, float.PositiveInfinity, 1f / 60f)]
    public void SmoothDamp_converges_without_overshoot(float start, float target, float startVelocity,
        float smoothTime, float maxSpeed, float dt)
    {
        var value = start;
        // Must live outside the loop: SmoothDamp updates it through ref, and resetting it would
        // start the motion afresh at each step.
        var velocity = startVelocity;
        // Multiplying by this sign lets the same two checks serve rising and falling targets.
        var direction = MathF.Sign(target - start);
        // At 1/60 s this is ten seconds, ample for the row limited to speed 5, which needs at
        // least two to cover 10.
        for (var step = 0; step < 600; step++)
        {
            var next = Mathf.SmoothDamp(value, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((next - value) * direction >= 0f, $"Moved backwards at step {step}: {value} -> {next}.");
            Assert.True((target - next) * direction >= 0f, $"Overshot at step {step}: {next}.");
            value = next;
        }
        Approx.Equal(target, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        var value = 0f;
        var velocity = 0f;
        const float dt = 1f / 60f;
        for (var step = 0; step < 60; step++)
        {
            var next = Mathf.SmoothDamp(value, 100f, ref velocity, 0.3f, 5f, dt);
            // The 1% of slack absorbs float rounding in the difference and the division.
            Assert.True((next - value) / dt <= 5f * 1.01f, $"Speed {(next - value) / dt} at step {step}.");
            value = next;
        }
        // One second at speed 5 covers at most 5. The lower bound leaves room for speeding up from
        // rest.
        Assert.InRange(value, 3f, 5f);
    }

    [Fact]
    public void SmoothDamp_reaches_about_the_target_in_a_few_smooth_times()
    {
        var value = 0f;
        var velocity = 0f;
        // 60 steps of 1/60 s with smoothTime 0.25 s: about four smooth times, so over 90% there.
        for (var step = 0; step < 60; step++)
            value = Mathf.SmoothDamp(value, 1f, ref velocity, 0.25f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(value, 0.9f, 1f);
    }

    [Fact]
    public void SmoothDamp_without_elapsed_time_stays_put()
    {
        var velocity = 3f;
        // With a zero time step the value must hold although the velocity is 3 and the target is 8
        // away; an unguarded division by the step could give NaN.
        Assert.Equal(2f, Mathf.SmoothDamp(2f, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0f));
    }
}
