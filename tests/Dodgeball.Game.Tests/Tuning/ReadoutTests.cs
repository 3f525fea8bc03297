/*
 * Checks what the admin panel's frame-rate and memory labels display, and when the crash tester
 * logs its error. The gauge and colour tests feed chosen numbers straight into the component and
 * read back its text, so real timing plays no part. The other two step the match host frame by
 * frame and compare the result with the frame-rate manager or the error log.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Timing;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Tuning.Debug;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>The frame-rate and memory read-outs on the game's canvas, and the test-error raiser.</summary>
public sealed class ReadoutTests
{
    /// <summary>
    /// The gradient is read at fps / target, and a target of 0 counts as 60: 7 fps gives 7/60 in
    /// both of the first two rows.
    /// </summary>
    [Theory]
    [InlineData(7, 60, "07", 7f / 60f)]
    [InlineData(7, 0, "07", 7f / 60f)]
    [InlineData(30, 30, "30", 1f)]
    [InlineData(144, 60, "144", 2.4f)]
    public void The_frame_rate_shows_two_digits_at_least_coloured_against_the_target(int fps, int target, string text, float at)
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var counter = admin._fpsText!.GetComponent<FPSCounter>()!;
        Time.TargetFrameRate = target;

        counter.OnFpsUpdated(fps);

        Assert.Equal(text, counter.txt!.Content);
        Assert.Equal(counter.gradientFramerate.Evaluate(at), counter.txt.Color);
        // No row sits at 0.5, so a counter stuck on the gradient's middle colour would fail here.
        Assert.NotEqual(counter.gradientFramerate.Evaluate(0.5f), counter.txt.Color);
    }

    [Fact]
    public void The_shown_counter_follows_the_frame_rate_manager()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var counter = admin._fpsText!.GetComponent<FPSCounter>()!;
        Assert.False(admin._fpsText.ActiveSelf);
        var before = counter.txt!.Content;

        admin.ToggleFps();
        match.Host.Step(60);

        Assert.True(admin._fpsText.ActiveInHierarchy);
        Assert.NotEqual(before, counter.txt.Content);
        Assert.Equal(match.Core.FpsManager!.GetFps().ToString("00"), counter.txt.Content);
    }

    /// <summary>
    /// Percentages keep two whole digits and one decimal: 5 of 1000 MiB is 0.5, shown as "00.5 %".
    /// Zero reserved memory shows zero instead of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(30L << 20, 120L << 20, "25.0 %")]
    [InlineData(5L << 20, 1000L << 20, "00.5 %")]
    [InlineData(999L, 1000L, "99.9 %")]
    [InlineData(10L, 0L, "00.0 %")]
    public void The_memory_gauge_shows_allocated_over_reserved(long allocated, long reserved, string text)
    {
        using var match = new MatchHost();
        var gauge = match.Core.UIManager!.AdminPanel!._memoryText!.GetComponent<MemoryUsage>()!;

        gauge.Show(allocated, reserved);

        Assert.Equal(text, gauge._txt!.Content);
    }

    [Fact]
    public void The_crash_tester_raises_on_its_first_frame_and_every_501st()
    {
        using var match = new MatchHost();
        var host = match.Host;
        new GameObject("CrashTester").AddComponent<CrashTesterBehavior>();
        var start = host.Frame;

        host.Step(1);
        Assert.Single(host.Log.Messages(LogLevel.Error), CrashTesterBehavior.Message);
        // Errors fall on steps 1 and 502, which are 501 apart, so these 500 steps must add none.
        host.Step(500);
        Assert.Single(host.Log.Messages(LogLevel.Error));
        host.Step(1);
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m == CrashTesterBehavior.Message));
        Assert.Equal(start + 502, host.Frame);
    }
}
