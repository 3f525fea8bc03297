/*
 * Tests the camera that orbits the player: following, smoothing, turning, the zoom after a win,
 * resetting and live tuning. The constructor sets up one camera with known values and a Driver
 * that calls DoUpdate each frame; InitCamera must then run before the behaviour is tested.
 * Expected positions come from Offset, which works out the orbit separately from the camera.
 * Tuning reaches the camera through static events, so its subscription outlives a single call and
 * is checked as well.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Camera;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Game.Tests.Match.Camera;

public sealed class MyCameraTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly ToolboxApp _app = new(withCore: false);
    private readonly MyCamera _cam;
    private readonly GameObject _target = new("Player");

    /// <summary>Calls the camera's frame step each frame, as the match manager does.</summary>
    private sealed class Driver : Component, IUpdate
    {
        /// <summary>
        /// Set after the component has been added, so Update has to cope with null until then.
        /// </summary>
        public MyCamera? Camera;

        public void Update() => Camera?.DoUpdate();
    }

    public MyCameraTests()
    {
        _app.Camera.FieldOfView = 55f;
        // This pose lies off the orbit on purpose: the reset test can then tell a restored
        // starting pose from one computed from the orbit.
        _app.Camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), QuaternionMath.Euler(10f, 20f, 0f));
        _cam = _app.Camera.GameObject.AddComponent<MyCamera>();
        _cam.CamCurrent = _app.Camera;
        _cam.Target = _target.Transform;
        _cam.Coord = new SphericalCoord(10f, -90f, 45f);
        _cam.ViewOffset = new Vector3(0f, 1f, 2f);
        // Zero switches position smoothing off, and a rotation fraction of 1 makes the whole turn
        // in one frame. Tests that need smoothing change these after Init.
        _cam.SpeedLerpPos = 0f;
        _cam.SpeedLerpRot = 1f;
        _cam.TransitionTime = 3f;
        _cam.EndFOV = 30f;
        _cam.EndRadius = 5f;
        _cam.EndElevation = 5f;
        _cam.EndSpeedRot = 5f;
        _cam.EndSpeedLerpRot = 1f;
        new GameObject("Driver").AddComponent<Driver>().Camera = _cam;
    }

    public void Dispose() => _app.Dispose();

    private void InitCamera() => _cam.Init(new GameObject("Game").AddComponent<GameManager>());

    /// <summary>
    /// Turns a radius and two angles in degrees into an offset from the target. For 10, -90 and 45
    /// it gives about (0, 7.07, -7.07): behind the player and above.
    /// </summary>
    private static Vector3 Offset(float radius, float polarDeg, float elevationDeg)
    {
        var p = polarDeg * MathF.PI / 180f;
        var e = elevationDeg * MathF.PI / 180f;
        return new Vector3(radius * MathF.Cos(e) * MathF.Cos(p), radius * MathF.Sin(e), radius * MathF.Cos(e) * MathF.Sin(p));
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);

    [Fact]
    public void Without_smoothing_the_camera_stays_glued_to_the_moving_player_and_looks_at_the_view_point()
    {
        InitCamera();
        for (var i = 0; i < 30; i++)
        {
            _target.Transform.Position = new Vector3(0.3f * i, 0f, -0.2f * i);
            _app.Step();
            // Compared after each step, so even a lag of one frame behind the player would fail.
            Near(_target.Transform.Position + Offset(10f, -90f, 45f), _cam.Transform.Position);
        }
        var look = Vector3.Normalize(_target.Transform.Position + _cam.ViewOffset - _cam.Transform.Position);
        Near(look, _cam.Transform.Forward);
    }

    /// <summary>
    /// The fraction is the frame time over the smoothing time: a sixtieth over 0.5 is 1/30, while
    /// over 0.01 it is about 1.67, past the goal.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 30f)]
    // A smoothing time shorter than the frame overshoots the goal: the step is not clamped.
    [InlineData(0.01f, 1f / 60f / 0.01f)]
    public void Smoothing_moves_the_camera_by_the_frame_fraction_of_the_remaining_way(float smoothing, float fraction)
    {
        InitCamera();
        _cam.SpeedLerpPos = smoothing;
        // The start is read after Init, which may itself have moved the camera.
        var start = _cam.Transform.Position;
        _target.Transform.Position = new Vector3(4f, 0f, 6f);
        var goal = _target.Transform.Position + Offset(10f, -90f, 45f);

        _app.Step();

        Near(start + (goal - start) * fraction, _cam.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void The_camera_turns_by_its_fixed_fraction_of_the_remaining_turn_each_frame(float fraction)
    {
        InitCamera();
        _cam.SpeedLerpRot = fraction;
        var before = _cam.Transform.Rotation;

        _app.Step();

        // The goal is measured from the camera's position after the step, as the camera moves
        // first and then turns from where it has arrived.
        var goal = QuaternionMath.LookRotation(_target.Transform.Position + _cam.ViewOffset - _cam.Transform.Position, Vector3.UnitY);
        var whole = QuaternionMath.Angle(before, goal);
        // With hardly any turn left, every fraction would pass the comparison below.
        Assert.True(whole > 5f, "the test needs a real turn");
        Assert.Equal(whole * fraction, QuaternionMath.Angle(before, _cam.Transform.Rotation), 1);
    }

    [Fact]
    public void The_win_zoom_takes_the_transition_time_in_frames_and_the_orbit_goes_on_afterwards()
    {
        InitCamera();
        _app.Step();
        _cam.StartWin();
        Assert.True(_cam.IsEnding);

        // The first zoom step is taken at once: 180 steps at 60 frames a second is 179 more frames.
        _app.Step(178);
        Assert.True(_app.Camera.FieldOfView > 30f + 1e-3f, "the zoom ended early: " + _app.Camera.FieldOfView);
        // Three seconds are 180 zoom steps: one at StartWin, 178 checked above as still
        // unfinished, and this last one.
        _app.Step();
        Assert.Equal(30f, _app.Camera.FieldOfView, 4);
        Assert.Equal(5f, _cam.Coord.radius, 4);
        Assert.Equal(5f, _cam.Coord.elevation, 4);

        var polar = _cam.Coord.polar;
        _app.Step(60);
        // At 5 degrees a second, 60 frames add 5 degrees to the polar angle while the zoom values
        // stay put.
        Assert.Equal(polar + 60 * Dt * 5f, _cam.Coord.polar, 3);
        Assert.Equal(30f, _app.Camera.FieldOfView, 4);
        Near(_target.Transform.Position + Offset(5f, _cam.Coord.polar, 5f), _cam.Transform.Position);
    }

    [Fact]
    public void A_reset_during_the_win_zoom_stops_it_and_restores_the_authored_framing_even_after_live_tuning()
    {
        InitCamera();
        // Id 1 is the radius and id 0 the field of view. Both now differ from the authored 10 and
        // 55, so a reset that kept tuned values would be caught.
        GameEvent<TweakableChangeCamera>.Raise(new TweakableChangeCamera(1, 20f));
        GameEvent<TweakableChangeCamera>.Raise(new TweakableChangeCamera(0, 70f));
        Assert.Equal(20f, _cam.Coord.radius);
        _app.Step(10);
        _cam.StartWin();
        _app.Step(60);

        _cam.Reset();

        Assert.False(_cam.IsEnding);
        Assert.Equal(10f, _cam.Coord.radius);
        Assert.Equal(-90f, _cam.Coord.polar);
        Assert.Equal(45f, _cam.Coord.elevation);
        Assert.Equal(55f, _app.Camera.FieldOfView);
        Assert.Equal(new Vector3(1f, 2f, 3f), _cam.Transform.Position);
        // Runs on for a second to show that the zoom was really stopped and does not pull the
        // values away again.
        _app.Step(60);
        Assert.Equal(10f, _cam.Coord.radius);
        Assert.Equal(-90f, _cam.Coord.polar);
        Assert.Equal(55f, _app.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(0, 42f)]
    [InlineData(1, 7.5f)]
    [InlineData(2, -60f)]
    [InlineData(3, 30f)]
    [InlineData(4, 0.3f)]
    [InlineData(5, 0.4f)]
    [InlineData(6, 1.5f)]
    [InlineData(7, -2f)]
    public void Each_tunable_id_writes_and_reads_back_its_own_value_only(int id, float value)
    {
        InitCamera();
        // The eight values are read first, so a tunable that writes into a neighbour's field shows
        // up as a change.
        var before = new float[8];
        for (var i = 0; i < 8; i++)
            before[i] = _cam.GetTweakableValue(i);

        GameEvent<TweakableChangeCamera>.Raise(new TweakableChangeCamera(id, value));

        for (var i = 0; i < 8; i++)
            Assert.Equal(i == id ? value : before[i], _cam.GetTweakableValue(i));
    }

    [Fact]
    public void Unknown_ids_read_zero_and_change_nothing_and_resets_never_subscribe_twice()
    {
        // The listener count is shared through the static event, so the test compares with this
        // starting number and not with zero.
        var listeners = GameEvent<TweakableChangeCamera>.ListenerCount;
        InitCamera();
        _cam.Reset();
        _cam.Reset();
        // One more listener after an Init and two resets: a second subscription would apply each
        // change twice and outlive the camera.
        Assert.Equal(listeners + 1, GameEvent<TweakableChangeCamera>.ListenerCount);

        Assert.Equal(0f, _cam.GetTweakableValue(8));
        Assert.Equal(0f, _cam.GetTweakableValue(-1));
        GameEvent<TweakableChangeCamera>.Raise(new TweakableChangeCamera(8, 99f));
        // A general tweak event with a valid id must be ignored too: the camera answers to its own
        // event type.
        GameEvent<TweakableChange>.Raise(new TweakableChange(1, 99f));
        Assert.Equal(10f, _cam.Coord.radius);
        Assert.Equal(55f, _app.Camera.FieldOfView);

        GameObject.Destroy(_cam.GameObject);
        // The step lets the destruction take effect, and with it the unsubscribing that the last
        // check looks for.
        _app.Step();
        Assert.Equal(listeners, GameEvent<TweakableChangeCamera>.ListenerCount);
    }
}
