/*
 * Checks the camera's mapping between world, viewport and screen, its view rays, its frustum and
 * the choice of the main camera. NewCamera gives the tests one set of clip planes and sizes, so
 * expected values can be worked out from the position, rotation and projection alone. Viewport
 * points run from (0, 0) at the lower left to (1, 1) at the upper right, with depth along the
 * camera's forward axis as the third value. Most mappings are tested in both directions.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Tests.Mathematics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Rendering;

/// <summary>
/// Camera math against values worked out by hand. The screen is NullPlatform's 540 x 960 (aspect
/// 0.5625); with a vertical field of view of 90 degrees a point 10 ahead is at the top edge when it
/// is 10 up, and at the right edge when it is 5.625 right.
/// </summary>
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Off the origin and different on each axis, so a forgotten offset or swapped axes change the
    /// result.
    /// </summary>
    private static readonly Vector3 _eye = new(1f, 2f, 3f);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has its own host. It
    /// must exist before a camera is made.
    /// </summary>
    private readonly TestHost _app = new();

    public void Dispose() => _app.Dispose();

    private static Camera NewCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.FieldOfView = 90f;
        camera.Orthographic = orthographic;
        // Half the height of the orthographic view. It is set for perspective cameras too, where
        // the 90 degree field of view decides the result instead.
        camera.OrthographicSize = 5f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    /// <summary>
    /// The seventh case in numbers: seen from the eye the point is (1.125, -2, 4). At depth 4 the
    /// view is 4.5 wide and 8 high, so the viewport point is 0.5 + 1.125 / 4.5 = 0.75 and 0.5 - 2 /
    /// 8 = 0.25. The last case lies behind the camera and must keep its negative depth.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 13f, 0.5f, 0.5f, 10f)]
    [InlineData(6.625f, 2f, 13f, 1f, 0.5f, 10f)]
    [InlineData(-4.625f, 2f, 13f, 0f, 0.5f, 10f)]
    [InlineData(1f, 12f, 13f, 0.5f, 1f, 10f)]
    [InlineData(1f, -8f, 13f, 0.5f, 0f, 10f)]
    [InlineData(-4.625f, -8f, 13f, 0f, 0f, 10f)]
    [InlineData(2.125f, 0f, 7f, 0.75f, 0.25f, 4f)]
    [InlineData(1f, 2f, -7f, 0.5f, 0.5f, -10f)]
    public void Perspective_world_points_map_to_viewport_and_screen_points(float x, float y, float z, float vx, float vy, float depth)
    {
        var camera = NewCamera(_eye, Quaternion.Identity);

        var viewport = camera.WorldToViewportPoint(new Vector3(x, y, z));
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Approx.Equal(new Vector3(vx, vy, depth), viewport);
        // The tolerance is wider here because the values are hundreds of pixels, where rounding
        // errors are larger too.
        Approx.Equal(new Vector3(vx * 540f, vy * 960f, depth), screen, 1e-3f);
    }

    /// <summary>
    /// The last case is the earlier 0.75, 0.25 example in pixels: 405 of 540 and 240 of 960 at
    /// depth 4 lead back to (2.125, 0, 7).
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 10f, 6.625f, 12f, 13f)]
    [InlineData(0f, 0f, 10f, -4.625f, -8f, 13f)]
    [InlineData(270f, 480f, 5f, 1f, 2f, 8f)]
    [InlineData(405f, 240f, 4f, 2.125f, 0f, 7f)]
    public void Screen_to_world_point_is_the_inverse(float sx, float sy, float depth, float x, float y, float z)
    {
        var camera = NewCamera(_eye, Quaternion.Identity);

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, depth));

        Approx.Equal(new Vector3(x, y, z), world);
        Approx.Equal(new Vector3(sx, sy, depth), camera.WorldToScreenPoint(world), 1e-3f);
        Approx.Equal(new Vector3(sx / 540f, sy / 960f, depth), camera.WorldToViewportPoint(world));
    }

    /// <summary>
    /// These cases fix the signs of the turns. A yaw of 90 takes forward to +X and right to -Z, so
    /// z = -5.625 is at the right edge. A pitch of 90 looks straight down, and a yaw of 180 looks
    /// along -Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 10f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 90f, 0f, 10f, 0f, -5.625f, 1f, 0.5f)]
    [InlineData(90f, 0f, 0f, 0f, -10f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 180f, 0f, 0f, 10f, -10f, 0.5f, 1f)]
    public void A_turned_camera_looks_along_its_own_forward(float pitch, float yaw, float roll, float x, float y, float z, float vx, float vy)
    {
        var camera = NewCamera(Vector3.Zero, QuaternionMath.Euler(pitch, yaw, roll));

        Approx.Equal(new Vector3(vx, vy, 10f), camera.WorldToViewportPoint(new Vector3(x, y, z)));
        Approx.Equal(new Vector3(x, y, z), camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f)));
    }

    /// <summary>
    /// At one unit of depth the view reaches 1 up and 0.5625 right. A viewport X of 0.25 is half
    /// way from the centre to the left edge, giving -0.28125, and a Y of 0.75 is half way up,
    /// giving 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.5f, 0.5625f, 0f)]
    [InlineData(0f, 1f, -0.5625f, 1f)]
    [InlineData(0.25f, 0.75f, -0.28125f, 0.5f)]
    public void View_rays_start_on_the_near_plane_and_point_through_the_viewport_point(float vx, float vy, float dx, float dy)
    {
        var camera = NewCamera(_eye, Quaternion.Identity);

        var ray = camera.ViewportPointToRay(new Vector2(vx, vy));
        var fromScreen = camera.ScreenPointToRay(new Vector2(vx * 540f, vy * 960f));

        // Left unnormalised with Z = 1, so scaling it by a depth lands on the plane at that depth.
        // Its length is the distance along the ray for each unit of depth, about 1.52 for the
        // corner case.
        var direction = new Vector3(dx, dy, 1f);
        Approx.Equal(Vector3.Normalize(direction), ray.Direction);
        // The near plane is 0.3 ahead in depth, not 0.3 along the ray, so rays away from the
        // centre start farther from the eye.
        Approx.Equal(_eye + direction * 0.3f, ray.Origin);
        Approx.Equal(ray.Direction, fromScreen.Direction);
        Approx.Equal(ray.Origin, fromScreen.Origin);
        // Ten units of depth along the ray lands where the viewport point is at depth ten.
        Approx.Equal(camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f)), ray.GetPoint((10f - 0.3f) * direction.Length()), 1e-3f);
    }

    /// <summary>
    /// In the third case the point is (-1.40625, -2.5) from the centre, half way to the left and
    /// lower edges, which gives 0.25 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 10f, 0.5f, 0.5f, 7f)]
    [InlineData(3.8125f, 7f, 50f, 1f, 1f, 47f)]
    [InlineData(-0.40625f, -0.5f, 4f, 0.25f, 0.25f, 1f)]
    [InlineData(-1.8125f, -3f, 3.5f, 0f, 0f, 0.5f)]
    public void Orthographic_points_scale_with_the_size_not_the_depth(float x, float y, float z, float vx, float vy, float depth)
    {
        // Half height 5, half width 5 * 0.5625 = 2.8125, whatever the depth.
        var camera = NewCamera(_eye, Quaternion.Identity, orthographic: true);

        Approx.Equal(new Vector3(vx, vy, depth), camera.WorldToViewportPoint(new Vector3(x, y, z)));
        Approx.Equal(new Vector3(x, y, z), camera.ViewportToWorldPoint(new Vector3(vx, vy, depth)));

        var ray = camera.ViewportPointToRay(new Vector2(vx, vy));
        Approx.Equal(Vector3.UnitZ, ray.Direction);
        // Orthographic rays are parallel, so the origin keeps the X and Y of the point, and Z is
        // the eye's 3 plus the near distance 0.3.
        Approx.Equal(new Vector3(x, y, 3.3f), ray.Origin);
    }

    /// <summary>
    /// The side planes slant, so the distance to them is less than the sideways gap. At depth 10, y
    /// = 12 is 2 past the top edge but only 2 / 1.414 = 1.41 from the plane: radius 1 misses and
    /// 1.5 reaches. For x = 7.125 the gap of 1.5 becomes about 1.31. Orthographic sides are
    /// straight, so there the gap of 0.5 counts in full.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 10f, 1f, true)]
    [InlineData(false, 0f, 0f, -5f, 1f, false)]
    [InlineData(false, 0f, 0f, 100.5f, 1f, true)]
    [InlineData(false, 0f, 0f, 102f, 1f, false)]
    [InlineData(false, 0f, 0f, 0.2f, 0.2f, true)]
    [InlineData(false, 0f, 0f, 0f, 0.2f, false)]
    [InlineData(false, 7.125f, 0f, 10f, 1f, false)]
    [InlineData(false, 7.125f, 0f, 10f, 2f, true)]
    [InlineData(false, -7.125f, 0f, 10f, 1f, false)]
    [InlineData(false, 0f, 12f, 10f, 1f, false)]
    [InlineData(false, 0f, 12f, 10f, 1.5f, true)]
    [InlineData(false, 0f, -12f, 10f, 1f, false)]
    [InlineData(true, 3.3125f, 0f, 10f, 0.4f, false)]
    [InlineData(true, 3.3125f, 0f, 10f, 0.6f, true)]
    [InlineData(true, 0f, 5.5f, 90f, 0.4f, false)]
    [InlineData(true, 0f, 0f, 0.1f, 0.1f, false)]
    public void The_frustum_keeps_spheres_that_reach_inside_it(bool orthographic, float x, float y, float z, float radius, bool visible)
    {
        var camera = NewCamera(Vector3.Zero, Quaternion.Identity, orthographic);

        Assert.Equal(visible, camera.IsSphereVisible(new Vector3(x, y, z), radius));

        // The same answer for a camera placed and turned elsewhere, looking at the same relative point.
        var turn = QuaternionMath.Euler(20f, -70f, 10f);
        var moved = NewCamera(new Vector3(5f, -3f, 8f), turn, orthographic);
        // Turned first and then shifted, the same way the camera is placed, so the sphere keeps
        // its place relative to the camera.
        var relative = new Vector3(5f, -3f, 8f) + Vector3.Transform(new Vector3(x, y, z), turn);
        Assert.Equal(visible, moved.IsSphereVisible(relative, radius));
    }

    [Fact]
    public void Frustum_planes_face_inwards()
    {
        var camera = NewCamera(_eye, QuaternionMath.Euler(0f, 30f, 0f));
        Span<Plane> planes = stackalloc Plane[6];

        camera.CalculateFrustumPlanes(planes);

        // Slightly off centre and at depth 20, between the clip distances 0.3 and 100, so it lies
        // strictly inside all six planes.
        var inside = camera.ViewportToWorldPoint(new Vector3(0.4f, 0.6f, 20f));
        for (var i = 0; i < 6; i++)
            Assert.True(Plane.DotCoordinate(planes[i], inside) > 0f, "plane " + i + " faces outwards");
        // Index 4 is the near plane and index 5 the far plane, an order that callers can rely on.
        // The eye is 0.3 behind the near plane, and the point at depth 101 is one past the far
        // plane.
        Assert.True(Plane.DotCoordinate(planes[4], _eye) < 0f, "the eye must lie in front of the near plane");
        Assert.True(Plane.DotCoordinate(planes[5], camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 101f))) < 0f);
        // Room for five planes is too little and must be refused. A new array is used because a
        // lambda cannot capture the span above.
        Assert.Throws<ArgumentException>(() => camera.CalculateFrustumPlanes(new Plane[5]));
    }

    [Fact]
    public void A_pixel_size_override_wins_over_the_platform_screen()
    {
        var camera = NewCamera(Vector3.Zero, Quaternion.Identity);
        camera.PixelSizeOverride = new Vector2(1000f, 500f);

        Assert.Equal(2f, camera.Aspect);
        // With an aspect of 2 and a 90 degree field of view, the view at depth 10 reaches 10 up
        // and 20 right. So x = 20 falls on the right edge, pixel 1000, and y = 0 on the middle
        // row, 250.
        Approx.Equal(new Vector3(1000f, 250f, 10f), camera.WorldToScreenPoint(new Vector3(20f, 0f, 10f)), 1e-3f);
        Approx.Equal(new Vector3(20f, 0f, 10f), camera.ScreenToWorldPoint(new Vector3(1000f, 250f, 10f)));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_lowest_depth()
    {
        // The camera with the higher depth is made first, so picking the first one made would give
        // the wrong answer.
        var back = NewCamera(Vector3.Zero, Quaternion.Identity);
        back.Depth = 1f;
        var front = NewCamera(Vector3.Zero, Quaternion.Identity);
        front.Depth = -1f;

        Assert.Same(front, Camera.Main);
        // Main must be worked out afresh when asked: disabling the component passes the role on,
        // and deactivating the object of the last camera leaves none.
        front.Enabled = false;
        Assert.Same(back, Camera.Main);
        back.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
