/*
 * Checks how a GenericFloatParamModifier turns elapsed time, or the camera's heading, into a value
 * between two bounds and writes it to the property its mode selects. Most tests take an app and a
 * ready animator from Running, call Play or set Value, step the app and read the property back.
 * Tests that need another starting state build their own object, because it must be in place
 * before the first step. The expected numbers count 60 steps as one second.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Tuning.FloatAnimator;

namespace Dodgeball.Game.Tests.Tuning.FloatAnimator;

public sealed class GenericFloatParamModifierTests
{
    /// <summary>
    /// Builds an animator that has started but is not playing. The light is there for the intensity
    /// mode, and the settings are made before the first step. The caller owns the returned app and
    /// must dispose it.
    /// </summary>
    private static (ToolboxApp App, GenericFloatParamModifier Animator) Running(ValueToModify mode, float min, float max, float total = 2f, bool loop = false)
    {
        var app = new ToolboxApp(withCore: false);
        var obj = new GameObject("Animated");
        obj.AddComponent<Light>();
        var animator = obj.AddComponent<GenericFloatParamModifier>();
        animator.valueToModify = mode;
        animator.timeTotal = total;
        animator.minValue = min;
        animator.maxValue = max;
        animator.isLoop = loop;
        // Its start step runs on the first frame; nothing plays until asked.
        app.Step();
        Assert.Equal(ParamAnimState.None, animator.currentState);
        return (app, animator);
    }

    [Fact]
    public void Forward_play_over_two_seconds_writes_0_then_5_after_one_second_then_10_on_the_frame_that_passes_two_and_stops()
    {
        var (app, animator) = Running(ValueToModify.PositionY, 0f, 10f);
        using var _ = app;
        var t = animator.Transform;
        // X and Z get values of their own so that the test can see they are left alone, while the
        // 7 in Y must be overwritten.
        t.Position = new Vector3(3f, 7f, -1f);

        animator.Play();
        // Play writes the start value at once, without waiting for a frame.
        Assert.Equal(0f, t.Position.Y);
        app.Step(60);
        // One of two seconds is half way, so 0 + 10 * 0.5 gives 5.
        Assert.Equal(5f, t.Position.Y, 2);
        Assert.Equal(new Vector2(3f, -1f), new Vector2(t.Position.X, t.Position.Z));

        var frames = 0;
        // The limit of 90 makes an animation that never ends fail the range check below instead of
        // hanging the test.
        while (animator.currentState == ParamAnimState.PlayForward && frames < 90)
        {
            app.Step();
            frames++;
        }
        // The second second, and the frame that passes it (summed frame times may land just short).
        Assert.InRange(frames, 60, 62);
        // The comparison is exact: the last frame may overshoot two seconds, but the value stops
        // at the maximum.
        Assert.Equal(10f, t.Position.Y);
        Assert.Equal(ParamAnimState.None, animator.currentState);
        Assert.False(animator.Update());
    }

    [Fact]
    public void Play_while_playing_forward_goes_on_and_play_after_the_end_starts_again_from_the_offset()
    {
        var (app, animator) = Running(ValueToModify.PositionX, 0f, 10f);
        using var _ = app;
        animator.timeOffset = 0.5f;
        animator.Play();
        // Half a second of frames on top of the offset of 0.5 brings the elapsed time to about 1.
        app.Step(30);
        var elapsed = animator.timeSinceStartAnim;

        animator.Play();
        Assert.Equal(elapsed, animator.timeSinceStartAnim);

        // Two more seconds are enough to pass the end, since only about one was left.
        app.Step(120);
        Assert.Equal(ParamAnimState.None, animator.currentState);
        animator.Play();
        Assert.Equal(0.5f, animator.timeSinceStartAnim);
        // The restart takes its time from the offset but still writes the minimum first. At 0.5 of
        // 2 seconds the running value would be 2.5.
        Assert.Equal(0f, animator.Transform.Position.X);
        Assert.Equal(ParamAnimState.PlayForward, animator.currentState);
    }

    [Fact]
    public void Backward_play_runs_from_the_end_value_to_the_start_value()
    {
        var (app, animator) = Running(ValueToModify.ScaleUniform, 1f, 3f, total: 1f);
        using var _ = app;

        animator.PlayBackward();
        Assert.Equal(Vector3.One * 3f, animator.Transform.LocalScale);
        app.Step(30);
        // Half of the one second has passed, so the scale is 3 - 2 * 0.5 = 2. The 40 frames that
        // follow go past the end, and the scale stops at exactly 1.
        Assert.Equal(2f, animator.Transform.LocalScale.X, 2);
        app.Step(40);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
        Assert.Equal(ParamAnimState.None, animator.currentState);
    }

    [Fact]
    public void A_constant_local_turn_adds_one_degree_every_frame_while_playing()
    {
        // With equal bounds the animated value stays at 1 throughout. This mode turns the object
        // by the value at each write instead of setting an angle, so the writes add up.
        var (app, animator) = Running(ValueToModify.RotLocalY, 1f, 1f, loop: true);
        using var _ = app;

        animator.Play();
        app.Step(10);

        // One turn from the start's write, then one per frame.
        var forward = animator.Transform.Forward;
        // The angle is worked out from the forward vector, where no turn gives (0, 1) in X and Z
        // and so 0 degrees.
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        Assert.Equal(11f, degrees, 2);
    }

    [Fact]
    public void A_loop_takes_its_length_off_once_per_frame_even_when_the_frame_is_longer_and_keeps_playing()
    {
        var (app, animator) = Running(ValueToModify.PositionZ, 0f, 4f, total: 1f, loop: true);
        using var _ = app;
        animator.Play();
        // At this scale a frame lasts 150 / 60 = 2.5 seconds, longer than the whole loop of 1
        // second. The first step leaves 2.5 - 1 = 1.5 and the second 1.5 + 2.5 - 1 = 3.
        Time.TimeScale = 150f;

        app.Step();
        Assert.Equal(1.5f, animator.timeSinceStartAnim, 3);
        Assert.Equal(4f, animator.Transform.Position.Z);
        app.Step();
        Assert.Equal(3f, animator.timeSinceStartAnim, 3);
        Assert.Equal(ParamAnimState.PlayForward, animator.currentState);

        Time.TimeScale = 1f;
        app.Step(200);
        // At normal speed each frame adds a sixtieth and takes off 1 while the time is past the
        // length, so the surplus of 3 is gone within a few frames.
        Assert.InRange(animator.timeSinceStartAnim, 0f, 1f);
        Assert.Equal(ParamAnimState.PlayForward, animator.currentState);
    }

    /// <summary>
    /// The three angles differ, so a value written to the wrong axis is noticed.
    /// </summary>
    public static TheoryData<ValueToModify, float> Modes => new()
    {
        { ValueToModify.LightIntensity, 0.25f },
        { ValueToModify.RectTransformRotY, 30f },
        { ValueToModify.RectTransformRotX, 20f },
        { ValueToModify.RectTransformRotZ, 40f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_value_is_written_to_the_chosen_property(ValueToModify mode, float value)
    {
        var (app, animator) = Running(mode, 0f, 1f);
        using var _ = app;

        // Setting Value writes straight to the property without Play. The angles lie far outside
        // the bounds of 0 and 1 and must still arrive unclamped.
        animator.Value = value;

        var euler = animator.Transform.Rotation.ToEuler();
        var written = mode switch
        {
            ValueToModify.LightIntensity => animator.GetComponent<Light>()!.Intensity,
            ValueToModify.RectTransformRotX => euler.X,
            ValueToModify.RectTransformRotY => euler.Y,
            _ => euler.Z,
        };
        Assert.Equal(value, written, 3);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_tint_alpha_keeps_the_colour_it_started_with()
    {
        using var app = new ToolboxApp(withCore: false);
        var obj = new GameObject("Glow");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Glow", Color.White);
        // The tint is set before the first step so that the animator finds this colour when it
        // starts. Three different channels show that only alpha is replaced.
        renderer.Material!.SetColor(Material.TintColorProperty, new Color(1f, 0.5f, 0.25f, 1f));
        var animator = obj.AddComponent<GenericFloatParamModifier>();
        animator.valueToModify = ValueToModify.TintColorAlpha;
        app.Step();

        animator.Value = 0.4f;

        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.4f), renderer.Material!.GetColor(Material.TintColorProperty));
        Assert.Equal(0.4f, renderer.Material.DrawnColor.A, 3);
    }

    [Fact]
    public void An_unsupported_mode_warns_on_every_write_and_changes_nothing()
    {
        var (app, animator) = Running(ValueToModify.None, 0f, 1f);
        using var _ = app;
        var before = animator.Transform.Position;

        animator.Value = 3f;
        animator.Value = 4f;

        Assert.Equal(before, animator.Transform.Position);
        // Two writes give two warnings, so the message is not held back after the first.
        Assert.Equal(2, app.Log.Count(LogLevel.Warning));
        Assert.Contains("[GenericFloatParamModifier] valueToModify: None not supported", app.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void On_an_interface_element_it_offsets_from_the_anchored_start_and_fades_the_graphic_keeping_its_colour()
    {
        using var app = new ToolboxApp(withCore: false);
        var obj = new GameObject("Badge");
        var rect = obj.AddComponent<RectTransform>();
        // This is the start position that later offsets are measured from, so it is set before the
        // first step.
        rect.AnchoredPosition = new Vector2(40f, 25f);
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var offset = obj.AddComponent<GenericFloatParamModifier>();
        offset.valueToModify = ValueToModify.RtsfmLocalY;
        var fade = obj.AddComponent<GenericFloatParamModifier>();
        fade.valueToModify = ValueToModify.GraphicColorAlpha;
        app.Step();

        offset.Value = 12f;
        // The second write replaces the first: Y becomes 25 + 7 = 32, not 25 + 12 + 7 = 44.
        offset.Value = 7f;
        fade.Value = 0.3f;

        Assert.Equal(new Vector2(40f, 32f), rect.AnchoredPosition);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), image.Color);
    }

    [Fact]
    public void Driven_by_the_camera_the_heading_over_a_full_turn_is_the_progress_and_it_never_ends()
    {
        var (app, animator) = Running(ValueToModify.PositionX, 0f, 8f);
        using var _ = app;
        animator.animWith = EnumAnimFloat.CameraAngleY;
        app.Camera.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);

        animator.Play();
        // 200 frames are more than the two seconds of timeTotal, which must not end an animation
        // driven by the camera.
        app.Step(200);

        // A heading of 90 degrees is a quarter of a full turn, and a quarter of 8 is 2.
        Assert.Equal(2f, animator.Transform.Position.X, 3);
        Assert.Equal(ParamAnimState.PlayForward, animator.currentState);
    }
}
