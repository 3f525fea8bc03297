using System.Numerics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A cheap test that two shapes are surely apart, done before the narrow phase: exact for spheres and
/// capsules against each other and for a sphere against a box, a separating-axis test on the box's
/// axes for a capsule against a box. It answers true whenever it cannot tell, so that it never hides a contact.
/// </summary>
internal static class ShapeOverlap
{
    public static bool MayTouch(ColliderShape a, ColliderShape b, float margin)
    {
        if (a.Kind == ShapeKind.Other || b.Kind == ShapeKind.Other || (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box))
            return true;
        if (a.Kind == ShapeKind.Box)
            (a, b) = (b, a);
        Segment(a, out var a0, out var a1);
        if (b.Kind != ShapeKind.Box)
        {
            Segment(b, out var b0, out var b1);
            var reach = a.Radius + b.Radius + margin;
            return SegmentDistanceSquared(a0, a1, b0, b1) <= reach * reach;
        }
        Placement(b, out var center, out var rotation);
        var toLocal = Quaternion.Conjugate(rotation);
        var l0 = Vector3.Transform(a0 - center, toLocal);
        var l1 = Vector3.Transform(a1 - center, toLocal);
        var h = b.HalfSize;
        var r = a.Radius + margin;
        if (a.Kind == ShapeKind.Sphere)
        {
            var closest = Vector3.Clamp(l0, -h, h);
            return Vector3.DistanceSquared(l0, closest) <= r * r;
        }
        var min = Vector3.Min(l0, l1);
        var max = Vector3.Max(l0, l1);
        return min.X - r <= h.X && max.X + r >= -h.X
            && min.Y - r <= h.Y && max.Y + r >= -h.Y
            && min.Z - r <= h.Z && max.Z + r >= -h.Z;
    }

    /// <summary>
    /// The contact of two shapes where it can be worked out without the narrow phase: two capsules
    /// (characters crowding each other) and a round shape over a box's face (the floor under a character).
    /// </summary>
    public static bool TryDirectContact(ColliderShape a, ColliderShape b, out Vector3 point, out Vector3 normalTowardsA, out float separation)
    {
        if (TryCapsuleContact(a, b, out point, out normalTowardsA, out separation) || TryFaceContact(a, b, out point, out normalTowardsA, out separation))
            return true;
        if (!TryFaceContact(b, a, out point, out var normalTowardsB, out separation))
            return false;
        normalTowardsA = -normalTowardsB;
        return true;
    }

    /// <summary>
    /// The contact of a sphere or capsule lying wholly over one face of a box (a character standing on
    /// the floor, a ball on a crate): the distance to the face's plane is linear along the segment, so
    /// the nearest end (or the middle, when both are as near) gives the exact nearest points without
    /// the narrow phase. False when the case is another one; the narrow phase answers those.
    /// </summary>
    public static bool TryFaceContact(ColliderShape round, ColliderShape box, out Vector3 point, out Vector3 normalTowardsRound, out float separation)
    {
        point = default;
        normalTowardsRound = default;
        separation = 0f;
        if (round.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule) || box.Kind != ShapeKind.Box)
            return false;
        Segment(round, out var a0, out var a1);
        Placement(box, out var center, out var rotation);
        var toLocal = Quaternion.Conjugate(rotation);
        var l0 = Vector3.Transform(a0 - center, toLocal);
        var l1 = Vector3.Transform(a1 - center, toLocal);
        var h = box.HalfSize;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var d0 = sign * Component(l0, axis) - Component(h, axis);
                var d1 = sign * Component(l1, axis) - Component(h, axis);
                if (d0 < 0f || d1 < 0f || !OverFace(l0, h, axis) || !OverFace(l1, h, axis))
                    continue;
                var near = MathF.Abs(d0 - d1) < 1e-6f ? (l0 + l1) * 0.5f : d0 < d1 ? l0 : l1;
                var distance = MathF.Min(d0, d1);
                var localNormal = Axis(axis) * sign;
                var onFace = near - localNormal * distance;
                separation = distance - round.Radius;
                normalTowardsRound = Vector3.Transform(localNormal, rotation);
                // Halfway between the face and the round surface, as the narrow phase reports it.
                point = center + Vector3.Transform(onFace + localNormal * (separation * 0.5f), rotation);
                return true;
            }
        }
        return false;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>Whether a point's projection along <paramref name="axis"/> falls inside the face.</summary>
    private static bool OverFace(Vector3 local, Vector3 h, int axis) =>
        (axis == 0 || MathF.Abs(local.X) <= h.X) && (axis == 1 || MathF.Abs(local.Y) <= h.Y) && (axis == 2 || MathF.Abs(local.Z) <= h.Z);

    /// <summary>The shape's world centre and rotation: its body's placement with the shape's own on top.</summary>
    private static void Placement(ColliderShape shape, out Vector3 center, out Quaternion rotation)
    {
        var position = shape.BodyPosition;
        var orientation = shape.BodyOrientation;
        center = position + Vector3.Transform(shape.Offset, orientation);
        rotation = orientation * shape.Rotation;
    }

    /// <summary>A sphere is a segment of no length; a capsule's runs along its Y axis.</summary>
    private static void Segment(ColliderShape shape, out Vector3 from, out Vector3 to)
    {
        Placement(shape, out var center, out var rotation);
        var half = Vector3.Transform(new Vector3(0f, shape.HalfLength, 0f), rotation);
        from = center - half;
        to = center + half;
    }

    /// <summary>
    /// The contact of two capsules (characters crowding each other) from the closest points of their
    /// segments: exact, where the narrow phase would iterate long on a deep overlap. Pairs with a sphere
    /// (a ball) keep the narrow phase's answer, so that hits land where they always did.
    /// </summary>
    public static bool TryCapsuleContact(ColliderShape a, ColliderShape b, out Vector3 point, out Vector3 normalTowardsA, out float separation)
    {
        point = default;
        normalTowardsA = default;
        separation = 0f;
        if (a.Kind != ShapeKind.Capsule || b.Kind != ShapeKind.Capsule)
            return false;
        Segment(a, out var a0, out var a1);
        Segment(b, out var b0, out var b1);
        SegmentClosestPoints(a0, a1, b0, b1, out var onA, out var onB);
        var between = onA - onB;
        var distance = between.Length();
        normalTowardsA = distance >= 1e-5f ? between / distance : ApartFromMeetingAxes(a1 - a0, b1 - b0);
        separation = distance - a.Radius - b.Radius;
        // Halfway between the two surfaces, as the narrow phase reports it.
        point = (onA - normalTowardsA * a.Radius + onB + normalTowardsA * b.Radius) * 0.5f;
        return true;
    }

    /// <summary>
    /// A way apart for two capsules whose axes meet (characters standing on one spot), where the narrow
    /// phase iterates long for an arbitrary answer: across both axes when they cross, else across the first.
    /// </summary>
    private static Vector3 ApartFromMeetingAxes(Vector3 axisA, Vector3 axisB)
    {
        var across = Vector3.Cross(axisA, axisB);
        if (across.LengthSquared() < 1e-12f)
            across = Vector3.Cross(axisA, Vector3.UnitX);
        if (across.LengthSquared() < 1e-12f)
            across = Vector3.Cross(axisA, Vector3.UnitZ);
        return across.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(across);
    }

    /// <summary>Squared distance between the closest points of two segments.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        SegmentClosestPoints(p1, q1, p2, q2, out var c1, out var c2);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The closest points of two segments, one on each.</summary>
    private static void SegmentClosestPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        const float Tiny = 1e-12f;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                s = denominator > Tiny ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
