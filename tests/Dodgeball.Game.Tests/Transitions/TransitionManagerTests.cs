/*
 * Drives the static change methods of TransitionManager frame by frame and reads the target's
 * value between steps. Each test starts one or two changes on fresh objects, advances the app by
 * frames or seconds, and compares the value before, during or after the change. The curves are
 * chosen so that the written value can be worked out by hand. The manager belongs to the app's
 * core, so the app must be loaded before a change is started.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Game.Tests.Sprites;
using Dodgeball.Presentation.Sprites;
using Dodgeball.Presentation.Transitions;

namespace Dodgeball.Game.Tests.Transitions;

/// <summary>Timed changes: when they first write, what they write each frame and at the end, and what stops them.</summary>
public sealed class TransitionManagerTests : IDisposable
{
    private static readonly AnimationCurve _linear = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private readonly CanvasApp _app = new(withCanvas: false);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits another's
    /// running changes.
    /// </summary>
    public TransitionManagerTests() => _app.StepUntilLoaded();

    /// <summary>
    /// The first front renderer stands for the sprite's alpha as a whole.
    /// </summary>
    private static float AlphaOf(BaseSprite sprite) => sprite.allSpriteRendererFront[0].Color.A;

    [Fact]
    public void A_fade_with_no_delay_starts_changing_in_the_next_frame_and_ends_on_its_end_value()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        TransitionManager.ChangeAlpha(sprite, 0f, 1f, 0f, 1f, _linear);
        // The call itself writes nothing: the sprite keeps its alpha of 1 until the next frame
        // writes the start value 0.
        Assert.Equal(1f, AlphaOf(sprite));
        _app.Step();
        Assert.Equal(0f, AlphaOf(sprite), 3);
        // Thirty frames bring the one-second fade to about its middle; the range allows for a
        // frame more or less. The 0.6 seconds that follow carry it past its end.
        _app.Step(30);
        Assert.InRange(AlphaOf(sprite), 0.4f, 0.6f);
        _app.StepSeconds(0.6f);
        Assert.Equal(1f, AlphaOf(sprite));
    }

    [Fact]
    public void A_move_with_no_delay_takes_its_start_and_writes_in_the_frame_of_the_call_and_a_stretch_does_not()
    {
        var node = new GameObject("Node").Transform;
        node.LocalPosition = new Vector3(1f, 2f, 3f);
        // A curve that is 1 everywhere gives the full offset at once, so the first write is
        // visible: 2 + 1 * 0.5 = 2.5 in height.
        var shifted = AnimationCurve.Constant(0f, 1f, 1f);
        TransitionManager.MoveY(node, 0f, 1f, 0.5f, shifted);
        Assert.Equal(new Vector3(1f, 2.5f, 3f), node.LocalPosition);
        TransitionManager.ChangeScale(node, 0f, 1f, 1f, shifted);
        // With the same curve, a write during the call would have changed the scale already, so a
        // scale still at one shows that ChangeScale waits for a later frame.
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Fact]
    public void A_stretch_to_a_curve_ending_at_1_doubles_the_height_only()
    {
        var node = new GameObject("Node").Transform;
        TransitionManager.ChangeScale(node, 0f, 0.5f, 1f, _linear);
        _app.StepSeconds(0.7f);
        Assert.Equal(1f, node.LocalScale.X);
        // The curve's end value is added to the starting height: 1 + 1 * 1 = 2. Only Y is given a
        // tolerance, because X and Z must not be touched.
        Assert.Equal(2f, node.LocalScale.Y, 1);
        Assert.Equal(1f, node.LocalScale.Z);
    }

    [Fact]
    public void Of_two_text_fades_started_in_a_row_only_the_second_runs()
    {
        var first = new GameObject("First").AddComponent<Text>();
        var second = new GameObject("Second").AddComponent<Text>();
        first.Alpha = 0.3f;
        second.Alpha = 0.3f;
        TransitionManager.ChangeTextAlpha(first, 0f, 0.5f, _linear);
        TransitionManager.ChangeTextAlpha(second, 0f, 0.5f, _linear);
        _app.StepSeconds(0.7f);
        // The two fades have different targets, yet the second still stops the first. The first
        // text keeps 0.3 because its fade was stopped before it wrote anything.
        Assert.Equal(0.3f, first.Alpha);
        Assert.Equal(1f, second.Alpha);
    }

    [Fact]
    public void A_text_colour_change_ends_on_exactly_its_end_colour()
    {
        var text = new GameObject("Label").AddComponent<Text>();
        var end = new Color(0.2f, 0.8f, 0.4f, 1f);
        // A curve that never reaches 1: the end is still the end colour.
        TransitionManager.ChangeTextColor(text, Color.White, end, 0f, 0.3f, AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        _app.StepSeconds(0.5f);
        Assert.Equal(end, text.Color);
    }

    [Fact]
    public void A_new_game_stops_a_fade_halfway_and_leaves_it_there()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        TransitionManager.ChangeAlpha(sprite, 1f, 0f, 0f, 1f, _linear);
        _app.StepSeconds(0.5f);
        // Reset stops the fade without finishing or undoing it. The value is read after the call,
        // so a jump to either end would fail the range check, and a fade still running would
        // change it in the next second.
        _app.Core.TransitionManager!.Reset();
        var halfway = AlphaOf(sprite);
        Assert.InRange(halfway, 0.4f, 0.6f);
        _app.StepSeconds(1f);
        Assert.Equal(halfway, AlphaOf(sprite));
    }

    /// <summary>
    /// The delay of 0.2 seconds still counts: at 0.1 the alpha is the untouched 1, and at 0.3 it is
    /// the end value 0.25. A negative duration behaves like zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_change_without_duration_sets_its_end_value_once_the_delay_is_over(float duration)
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        TransitionManager.ChangeAlpha(sprite, 1f, 0.25f, 0.2f, duration, _linear);
        _app.StepSeconds(0.1f);
        Assert.Equal(1f, AlphaOf(sprite));
        _app.StepSeconds(0.2f);
        Assert.Equal(0.25f, AlphaOf(sprite));
    }

    [Fact]
    public void A_change_whose_target_is_destroyed_ends_quietly()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        var errors = _app.Errors;
        TransitionManager.ChangeAlpha(sprite, 1f, 0f, 0f, 1f, _linear);
        // Five frames make sure the fade is already running when its target goes away; the 1.2
        // seconds afterwards reach beyond its planned end.
        _app.Step(5);
        GameObject.Destroy(sprite.GameObject);
        _app.StepSeconds(1.2f);
        Assert.Equal(errors, _app.Errors);
    }

    public void Dispose() => _app.Dispose();
}
