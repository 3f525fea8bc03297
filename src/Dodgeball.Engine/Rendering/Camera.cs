using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// A view of the world: perspective (vertical field of view) or orthographic (half height). It looks
/// along its object's +Z with +Y up. Viewport points run from (0, 0) at the bottom left to (1, 1) at
/// the top right, with z the distance in front of the camera; screen points are viewport points in pixels.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view of a perspective camera, in degrees (60 by default).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Whether the view is orthographic (off by default: perspective).</summary>
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic (5 by default).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Distance in world units in front of the camera where drawing starts (0.3 by default).</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Distance in world units beyond which nothing is drawn (1000 by default).</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>What the window is cleared to before the 3D pass.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in increasing depth; the main camera is the enabled one with the lowest.</summary>
    internal float Depth { get; set; }

    /// <summary>An offset applied to the drawn view only (camera shake), in the camera's own axes.</summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>Screen size in pixels; set for cameras used without a running application.</summary>
    public Vector2? PixelSizeOverride { get; set; }

    /// <summary>The main camera of the application running on this thread: the facade's, for game code.</summary>
    public static Camera? Main => Application.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>Screen width in pixels: the override, else the platform's, else 1.</summary>
    public float PixelWidth => PixelSizeOverride?.X ?? App?.Platform.ScreenWidth ?? 1;
    /// <summary>Screen height in pixels: the override, else the platform's, else 1.</summary>
    public float PixelHeight => PixelSizeOverride?.Y ?? App?.Platform.ScreenHeight ?? 1;
    /// <summary>Width over height of the screen.</summary>
    public float Aspect => PixelWidth / Math.Max(1f, PixelHeight);

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Cameras.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Cameras.Remove(this);

    /// <summary>World to camera space: +X right, +Y up, +Z forward.</summary>
    internal Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>A world point as a viewport point; z is its distance in front of the camera (negative behind, where x and y mirror).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        if (Orthographic)
        {
            var halfH = OrthographicSize;
            var halfW = halfH * Aspect;
            return new Vector3(0.5f + 0.5f * c.X / halfW, 0.5f + 0.5f * c.Y / halfH, c.Z);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        // Points behind the camera mirror through the centre, as in any engine; callers test z.
        var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3(0.5f + 0.5f * c.X / (z * tan * Aspect), 0.5f + 0.5f * c.Y / (z * tan), c.Z);
    }

    /// <summary>A world point in pixels from the bottom left, z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport point, z units in front of the camera.</summary>
    internal Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = ViewportToCamera(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>The world point at a pixel position, <c>screen.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    internal Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    internal Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the camera through a viewport point (from the near plane for orthographic views).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var direction = Vector3.Normalize(ViewportToCamera(viewport.X, viewport.Y, 1f));
        var start = Transform.Position + Vector3.Transform(direction * (NearClipPlane / direction.Z), rotation);
        return new Ray(start, Vector3.Transform(direction, rotation));
    }

    internal Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The six planes bounding the view (left, right, bottom, top, near, far), normals pointing inside.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are needed", nameof(planes));
        var n0 = ViewportToWorldPoint(new Vector3(0, 0, NearClipPlane));
        var n1 = ViewportToWorldPoint(new Vector3(1, 0, NearClipPlane));
        var n2 = ViewportToWorldPoint(new Vector3(1, 1, NearClipPlane));
        var n3 = ViewportToWorldPoint(new Vector3(0, 1, NearClipPlane));
        var f0 = ViewportToWorldPoint(new Vector3(0, 0, FarClipPlane));
        var f1 = ViewportToWorldPoint(new Vector3(1, 0, FarClipPlane));
        var f2 = ViewportToWorldPoint(new Vector3(1, 1, FarClipPlane));
        var f3 = ViewportToWorldPoint(new Vector3(0, 1, FarClipPlane));
        var inside = ViewportToWorldPoint(new Vector3(0.5f, 0.5f, (NearClipPlane + FarClipPlane) * 0.5f));
        planes[0] = Facing(n0, f0, f3, inside);
        planes[1] = Facing(n1, f2, f1, inside);
        planes[2] = Facing(n0, f1, f0, inside);
        planes[3] = Facing(n3, f3, f2, inside);
        planes[4] = Facing(n0, n1, n2, inside);
        planes[5] = Facing(f0, f2, f1, inside);
    }

    /// <summary>Whether a sphere lies at least partly inside the view.</summary>
    internal bool IsSphereVisible(Vector3 center, float radius)
    {
        Span<Plane> planes = stackalloc Plane[6];
        CalculateFrustumPlanes(planes);
        for (var i = 0; i < 6; i++)
            if (Plane.DotCoordinate(planes[i], center) < -radius)
                return false;
        return true;
    }

    private Vector3 ViewportToCamera(float vx, float vy, float z)
    {
        if (Orthographic)
        {
            var halfH = OrthographicSize;
            return new Vector3((vx * 2 - 1) * halfH * Aspect, (vy * 2 - 1) * halfH, z);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3((vx * 2 - 1) * z * tan * Aspect, (vy * 2 - 1) * z * tan, z);
    }

    private static Plane Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var plane = Plane.CreateFromVertices(a, b, c);
        return Plane.DotCoordinate(plane, inside) < 0 ? new Plane(-plane.Normal, -plane.D) : plane;
    }
}
