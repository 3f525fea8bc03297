/*
 * Drives the camera base with timed and progressive shakes over the demo court, then checks the
 * offset it computes, the view offset of the drawn camera and the visible size. The constructor
 * builds a canvas-free app, waits for start-up and binds the camera manager to the main camera;
 * each test then starts a shake or changes the lens and steps frames. Steps run at 60 frames a
 * second, so the seconds passed to StepSeconds are rounded to whole frames. The ray test is the
 * exception: it needs no frames and reads the error log.
 */
using System.Numerics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Presentation.Camera;
using EngineCamera = Dodgeball.Engine.Rendering.Camera;

namespace Dodgeball.Game.Tests.CameraShake;

/// <summary>The camera base on the court's camera: which shakes start, when they move the view, and how much the camera shows.</summary>
public sealed class CameraShakeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no shake or camera setting carries over
    /// to the next.
    /// </summary>
    private readonly CanvasApp _app = new(withCanvas: false);
    private readonly BaseCameraManager _cam;

    public CameraShakeTests()
    {
        // The manager is fetched and given its camera before Init and Reset, so both run with
        // CamCurrent already set.
        _app.StepUntilLoaded();
        _cam = _app.Game.GetCameraManager();
        _cam.CamCurrent = EngineCamera.Main;
        _cam.Init(_app.Game);
        _cam.Reset();
    }

    /// <summary>
    /// Strength is compared by the size of the force, not its axis: 10 against 10 is refused, 40
    /// against 10 is let in. Putting the forces on different axes shows which shake wrote the
    /// offset.
    /// </summary>
    [Fact]
    public void A_shake_as_strong_as_the_running_one_is_refused_and_a_stronger_one_runs_beside_it()
    {
        _cam.StartShake(new ShakeSettings(new Vector2(10f, 0f), 1f));
        _app.Step();
        Assert.True(_cam.OffsetShake.X > 0f);

        // Same force, other axis: refused, so y stays still.
        _cam.StartShake(new ShakeSettings(new Vector2(0f, 10f), 1f));
        _app.Step();
        Assert.Equal(0f, _cam.OffsetShake.Y);

        // Stronger and shorter: it takes over the offset while it lasts...
        _cam.StartShake(new ShakeSettings(new Vector2(0f, 40f), 0.3f));
        _app.Step();
        Assert.True(_cam.OffsetShake.Y > 0f);
        // ...and the first one, still running, writes it again afterwards.
        _app.StepSeconds(0.4f);
        // The 24 frames just stepped outlast the strong shake's 18, while the first is only about
        // 27 frames into its 60. What remains has no y force, so y falls back to zero.
        Assert.Equal(0f, _cam.OffsetShake.Y);
        Assert.True(_cam.OffsetShake.X > 0f);
        _app.StepSeconds(0.7f);
        Assert.Equal(Vector3.Zero, _cam.OffsetShake);
        Assert.False(_cam.IsShaking);
    }

    /// <summary>
    /// The delay comes on top of the duration: 0.5 + 1 gives an end at 1.5 s. The checks fall at
    /// 0.45, 0.55, 1.35 and 1.55 s, and the one at 1.35 s would fail if the delay were taken out of
    /// the duration.
    /// </summary>
    [Fact]
    public void A_delayed_shake_counts_as_shaking_at_once_waits_its_delay_then_lasts_its_duration_and_moves_the_drawn_view()
    {
        _cam.StartShake(new ShakeSettings(new Vector2(20f, 10f), 1f, 0.5f));
        Assert.True(_cam.IsShaking);
        _app.StepSeconds(0.45f);
        Assert.Equal(Vector3.Zero, _cam.OffsetShake);
        _app.StepSeconds(0.1f);
        Assert.True(_cam.OffsetShake.X > 0f);
        Assert.Equal(_cam.OffsetShake.X, _cam.CamCurrent!.ViewOffset.X);
        Assert.Equal(_cam.OffsetShake.Y, _cam.CamCurrent.ViewOffset.Y);
        _app.StepSeconds(0.8f);
        Assert.True(_cam.IsShaking);
        _app.StepSeconds(0.2f);
        Assert.False(_cam.IsShaking);
        Assert.Equal(Vector3.Zero, _cam.CamCurrent.ViewOffset);
    }

    [Fact]
    public void A_reset_during_a_shake_stops_it_and_clears_the_offset()
    {
        _cam.StartShake(new ShakeSettings(new Vector2(20f, 20f), 1f));
        _app.Step(5);
        Assert.NotEqual(Vector3.Zero, _cam.OffsetShake);
        _cam.Reset();
        // Frames are run after the reset to show that the stopped shake does not write its offset
        // again.
        _app.Step(5);
        Assert.False(_cam.IsShaking);
        Assert.Equal(Vector3.Zero, _cam.OffsetShake);
        Assert.Equal(Vector3.Zero, _cam.CamCurrent!.ViewOffset);
    }

    /// <summary>
    /// Each row switches off just one of the two conditions, so either alone must be enough to
    /// refuse the shake.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shake_not_in_game_or_on_a_camera_without_shakes_is_ignored(bool usingShake, bool inGame)
    {
        _cam.IsUsingShake = usingShake;
        _cam.StartShake(new ShakeSettings(new Vector2(20f, 20f), 1f) { IsInGame = inGame });
        _app.Step(3);
        Assert.False(_cam.IsShaking);
        Assert.Equal(Vector3.Zero, _cam.OffsetShake);
    }

    [Fact]
    public void A_progressive_shake_swings_back_and_forth_while_it_is_fed_a_time()
    {
        _cam.SetupProgressiveShake(new ShakeSettingsProgressive(new Vector2(30f, 0f), 5f));
        var signs = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            _app.Step();
            // Called after the step, so the offset read below is the one this call has just
            // produced.
            _cam.DoProgressiveShake(0.7f);
            signs.Add(MathF.Sign(_cam.OffsetShake.X));
            Assert.InRange(MathF.Abs(_cam.OffsetShake.X), 0f, 0.3f * 1.2f);
        }
        Assert.True(_cam.IsShaking);
        Assert.Contains(1, signs);
        Assert.Contains(-1, signs);
        // A time of zero ends the shake within the call itself; no frame is needed.
        _cam.DoProgressiveShake(0f);
        Assert.False(_cam.IsShaking);
    }

    [Fact]
    public void A_60_degree_camera_shows_its_height_at_ten_units_and_the_screen_shape_gives_the_width()
    {
        _cam.CamCurrent!.Orthographic = false;
        _cam.CamCurrent.FieldOfView = 60f;
        _cam.distPersp = 10f;
        _cam.Reset();
        // Height is 2 x 10 x tan(30°) = 11.547, and width is that times 1080 / 1920 = 6.495. Reset
        // comes after each lens change, before the sizes are read.
        Assert.Equal(11.547f, _cam.HeightVisibility, 3);
        Assert.Equal(6.495f, _cam.WidthVisibility, 3);

        _cam.CamCurrent.Orthographic = true;
        _cam.CamCurrent.OrthographicSize = 4f;
        _cam.Reset();
        Assert.Equal(8f, _cam.HeightVisibility);
    }

    [Fact]
    public void A_viewport_ray_meets_the_floor_and_a_ray_along_a_plane_is_reported()
    {
        var cam = _cam.CamCurrent!;
        var hit = _cam.RaycastViewportOnWorldPlane(new Vector3(0.5f, 0.5f, 0f), new Plane(Vector3.UnitY, 0f));
        Assert.Equal(0f, hit.Y, 3);
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // The cross product of two unit vectors is zero when they are parallel, so the hit lies on
        // the line of the viewport ray.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(hit - ray.Origin), ray.Direction).Length(), 3);

        // A normal perpendicular to the ray makes the plane parallel to it. The next line shifts
        // the plane through the ray's origin, so the ray runs inside it and has no single meeting
        // point.
        var along = new Plane(Vector3.Normalize(Vector3.Cross(ray.Direction, Vector3.UnitX)), 0f);
        along = new Plane(along.Normal, -Vector3.Dot(along.Normal, ray.Origin));
        _cam.RaycastViewportOnWorldPlane(new Vector3(0.5f, 0.5f, 0f), along);
        Assert.Contains("[BaseCamManager] RaycastViewportToWorld rayScreenToWorld does not intersect!", _app.Log.Messages(Engine.Logging.LogLevel.Error));
    }

    public void Dispose() => _app.Dispose();
}
