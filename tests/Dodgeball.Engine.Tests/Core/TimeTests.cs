/*
 * Checks how the clock turns real seconds into frame time, scaled game time and fixed physics
 * steps. A TestHost with a frameTime gives every frame that length; with null, the seconds passed
 * to Step count and long frames are cut. The static Time and app.Clock are two ways to the same
 * values, so tests set one and read the other. The last test builds a Clock directly to check
 * which values it refuses.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.Timing;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Core;

public sealed class TimeTests
{
    [Theory]
    [InlineData(0.001)]
    [InlineData(1.0 / 60.0)]
    [InlineData(5.0)]
    public void A_fixed_frame_time_advances_exactly_whatever_the_wall_clock_says(double realSeconds)
    {
        using var app = new TestHost(frameTime: 1f / 60f);

        app.Step(10, realSeconds);

        // The division is done in float and then widened, so the expected sums carry the same
        // rounding as the clock's step. The double 1.0 / 60.0 would be off by about 1e-8 after ten
        // frames and fail at 12 digits.
        const double Frame = 1f / 60f;
        Assert.Equal(1f / 60f, app.Clock.DeltaTime);
        Assert.Equal(1f / 60f, app.Clock.UnscaledDeltaTime);
        Assert.Equal(10 * Frame, app.Clock.Time, 12);
        Assert.Equal(10 * Frame, app.Clock.UnscaledTime, 12);
        Assert.Equal(10 * Frame, app.Clock.RealtimeSinceStartup, 12);
        Assert.Equal(10, Time.FrameCount);
    }

    [Theory]
    [InlineData(1.0, 1f / 3f, 1f, 1f / 3f, 1f / 3f)]
    [InlineData(0.05, 0.1f, 1f, 0.05f, 0.05f)]
    [InlineData(0.5, 0.1f, 2f, 0.2f, 0.1f)]
    [InlineData(0.2, 0.1f, 0f, 0f, 0.1f)]
    public void Long_frames_are_cut_to_the_maximum_before_scaling(double realSeconds, float maximum, float timeScale, float delta, float unscaled)
    {
        using var app = new TestHost(frameTime: null);
        app.Clock.MaximumDeltaTime = maximum;
        Time.TimeScale = timeScale;

        app.Step(3, realSeconds);

        // In the third row 0.5 s is cut to 0.1 and then doubled to 0.2; scaling first would give
        // 0.1. A scale of 0 stops game time while unscaled time runs on.
        Assert.Equal(delta, app.Clock.DeltaTime, 6);
        Assert.Equal(unscaled, app.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(3 * delta, app.Clock.Time, 5);
        Assert.Equal(3 * unscaled, app.Clock.UnscaledTime, 5);
        // The wall clock itself is never cut.
        Assert.Equal(3 * realSeconds, app.Clock.RealtimeSinceStartup, 9);
    }

    /// <summary>
    /// At scale 1, 60 frames make 1 s and so 50 steps of 0.02 s. One frame (0.0167 s) is too short
    /// for a step, two (0.0333 s) hold one. A zero scale or a zero step length gives no steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 60, 50)]
    [InlineData(0.02f, 1f, 1, 0)]
    [InlineData(0.02f, 1f, 2, 1)]
    [InlineData(0.02f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 1f, 60, 60)]
    [InlineData(0.01f, 1f, 60, 100)]
    [InlineData(0.02f, 0f, 60, 0)]
    [InlineData(0f, 1f, 60, 0)]
    public void Physics_steps_follow_scaled_time(float fixedDelta, float timeScale, int frames, int steps)
    {
        using var app = new TestHost(frameTime: 1f / 60f);
        var counter = new GameObject("physics").AddComponent<FixedStepCounter>();
        // Registered as a system as well, so that component calls and system steps can be
        // compared.
        app.App.AddSystem(counter);
        app.Clock.FixedDeltaTime = fixedDelta;
        app.Clock.TimeScale = timeScale;

        app.Step(frames);

        Assert.Equal(steps, counter.FixedUpdates);
        Assert.Equal(steps, counter.SystemSteps);
        Assert.Equal(steps * (double)fixedDelta, app.Clock.FixedTime, 9);
        if (steps > 0)
            Assert.Equal(new[] { fixedDelta }, counter.DeltaTimes);
        Assert.False(Time.InFixedTimeStep);
        Assert.Equal(1f / 60f * timeScale, Time.DeltaTime, 6);
    }

    [Fact]
    public void A_slow_frame_takes_only_the_steps_of_the_cut_frame()
    {
        using var app = new TestHost(frameTime: null);
        var counter = new GameObject("physics").AddComponent<FixedStepCounter>();

        app.Step(1, 2.0);

        // 1/3 s of game time at 0.02 s a step.
        Assert.Equal(16, counter.FixedUpdates);
        // The first frame left about 0.0133 s over; with 0.02 s more that makes 0.0333 s, enough
        // for one step.
        app.Step(1, 0.02);
        Assert.Equal(17, counter.FixedUpdates);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Negative_or_missing_time_values_are_refused(float value)
    {
        var clock = new Clock(1f / 60f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedDeltaTime = value);
        // NaN < 0 is false, so the NaN row passes 0 here: a frame time of zero is refused, unlike
        // a zero FixedDeltaTime.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Clock(value < 0 ? value : 0f));
    }
}
