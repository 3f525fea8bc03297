using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// Lays a textured square on the first surface its forward axis meets (an orthographic projection
/// seen from the projector): the square is twice <see cref="OrthographicSize"/> wide and drawn only
/// when the surface lies between the near and far clip distances. The material's colour tints the
/// texture; a projector with no surface in reach draws nothing.
/// </summary>
public sealed class DecalProjector : Component
{
    // Lifts the square off the surface so it does not fight the floor's depth.
    private const float SurfaceLift = 0.02f;

    private Material _material = new("Decal", Mathematics.Color.White) { Unlit = true };

    /// <summary>Half the width of the projected square, in world units.</summary>
    public float OrthographicSize { get; set; } = 0.5f;

    /// <summary>The nearest surface distance in world units that takes the decal (0.01 by default).</summary>
    internal float NearClipPlane { get; set; } = 0.01f;
    /// <summary>The farthest surface distance in world units that takes the decal (3 by default).</summary>
    public float FarClipPlane { get; set; } = 3f;

    /// <summary>Layers the projection falls on; without a physics world it falls on the ground plane (Y = 0).</summary>
    public int SurfaceLayers { get; set; } = Physics.Physics.AllLayers;

    /// <summary>This projector's own material: colour "_Color" and the projected texture.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the square lies now: its local-to-world matrix (unit quad facing -Z), or false when out of reach.</summary>
    public bool TryGetPlacement(out Matrix4x4 quadToWorld)
    {
        quadToWorld = Matrix4x4.Identity;
        var origin = Transform.Position;
        var direction = Transform.Forward;
        if (direction.LengthSquared() < 1e-12f || OrthographicSize <= 0f || FarClipPlane <= NearClipPlane)
            return false;
        direction = Vector3.Normalize(direction);
        if (!FindSurface(origin, direction, out var point, out var normal, out var distance))
            return false;
        if (distance < NearClipPlane || distance > FarClipPlane)
            return false;
        // The quad's -Z normal must face back to the projector; its up follows the projector's up
        // so that a turning projector turns its decal.
        var up = Transform.Up;
        var facing = normal;
        var tangentUp = up - Vector3.Dot(up, facing) * facing;
        if (tangentUp.LengthSquared() < 1e-8f)
        {
            var right = Transform.Right;
            tangentUp = Vector3.Cross(facing, right - Vector3.Dot(right, facing) * facing);
        }
        tangentUp = Vector3.Normalize(tangentUp);
        var zAxis = -facing;
        var xAxis = Vector3.Cross(tangentUp, zAxis);
        var width = OrthographicSize * 2f;
        var at = point + facing * SurfaceLift;
        quadToWorld = new Matrix4x4(
            xAxis.X * width, xAxis.Y * width, xAxis.Z * width, 0f,
            tangentUp.X * width, tangentUp.Y * width, tangentUp.Z * width, 0f,
            zAxis.X, zAxis.Y, zAxis.Z, 0f,
            at.X, at.Y, at.Z, 1f);
        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.Decals.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameObject.RequireApp().Rendering.Decals.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCopied() => _material = new Material(_material);

    private bool FindSurface(Vector3 origin, Vector3 direction, out Vector3 point, out Vector3 normal, out float distance)
    {
        var world = App?.GetSystem<PhysicsWorld>();
        if (world != null && world.Raycast(origin, direction, out var hit, FarClipPlane, SurfaceLayers))
        {
            point = hit.Point;
            normal = hit.Normal;
            distance = hit.Distance;
            return true;
        }
        // The ground plane stands in for a scene without colliders.
        point = default;
        normal = Vector3.UnitY;
        distance = 0f;
        if (direction.Y >= -1e-6f)
            return false;
        distance = -origin.Y / direction.Y;
        if (distance < 0f)
            return false;
        point = origin + direction * distance;
        return true;
    }
}
