using System.Numerics;
using static Dodgeball.Engine.UI.Drawing.ShapeFields;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// The outlines of the icon sprites, built once. Each icon is designed as a signed distance field
/// (rounded boxes and capsules, blended smoothly) and traced into a polygon that every ray from its
/// centre leaves once, so it fills as a single fan: clean at any size, turn or opacity.
/// Points are in the unit square of the sprite's box, y up.
/// </summary>
internal static class SpriteShapes
{
    internal sealed class Outline
    {
        public Outline(Vector2[] points, Vector2 center, float aspect)
        {
            Points = points;
            Center = center;
            Aspect = aspect;
        }

        public Vector2[] Points { get; }
        public Vector2 Center { get; }

        /// <summary>Width over height of the design box.</summary>
        public float Aspect { get; }
    }

    public static readonly Outline Heart = BuildHeart();

    public static readonly Outline Arrow = Trace(p => SmoothMin(
        Triangle(p, new Vector2(0.14f, 0.53f), new Vector2(0.86f, 0.53f), new Vector2(0.5f, 0.91f)) - 0.055f,
        RoundBox(p, new Vector2(0.5f, 0.3f), new Vector2(0.15f, 0.26f), 0.075f), 0.05f),
        new Vector2(0.5f, 0.5f), 1f);

    public static readonly Outline Hand = Trace(HandDistance, new Vector2(0.36f, 0.44f), 0.82f);

    public static readonly Outline Check = Trace(p => MathF.Min(
        Capsule(p, new Vector2(0.15f, 0.53f), new Vector2(0.4f, 0.27f), 0.095f),
        Capsule(p, new Vector2(0.4f, 0.27f), new Vector2(0.86f, 0.76f), 0.095f)),
        new Vector2(0.4f, 0.27f), 1f);

    public static readonly Outline Cross = Trace(p => MathF.Min(
        Capsule(p, new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f), 0.1f),
        Capsule(p, new Vector2(0.22f, 0.78f), new Vector2(0.78f, 0.22f), 0.1f)),
        new Vector2(0.5f, 0.5f), 1f);

    public static readonly Outline Chevron = Trace(p => MathF.Min(
        Capsule(p, new Vector2(0.17f, 0.67f), new Vector2(0.5f, 0.34f), 0.095f),
        Capsule(p, new Vector2(0.5f, 0.34f), new Vector2(0.83f, 0.67f), 0.095f)),
        new Vector2(0.5f, 0.34f), 1f);

    public static Outline? For(UISpriteKind kind) => kind switch
    {
        UISpriteKind.Heart => Heart,
        UISpriteKind.Arrow => Arrow,
        UISpriteKind.Hand => Hand,
        UISpriteKind.Check => Check,
        UISpriteKind.Cross => Cross,
        UISpriteKind.Chevron => Chevron,
        _ => null,
    };

    // A mitten-like pointing hand: index finger up, three knuckles, a thumb leaning out.
    private static float HandDistance(Vector2 p)
    {
        var finger = RoundBox(p, new Vector2(0.335f, 0.69f), new Vector2(0.1f, 0.29f), 0.1f);
        var palm = RoundBox(p, new Vector2(0.49f, 0.3f), new Vector2(0.27f, 0.26f), 0.15f);
        var knuckle1 = RoundBox(p, new Vector2(0.515f, 0.52f), new Vector2(0.075f, 0.1f), 0.075f);
        var knuckle2 = RoundBox(p, new Vector2(0.635f, 0.5f), new Vector2(0.07f, 0.09f), 0.07f);
        var knuckle3 = RoundBox(p, new Vector2(0.735f, 0.45f), new Vector2(0.06f, 0.08f), 0.06f);
        var thumb = RoundBox(Rotate(p - new Vector2(0.2f, 0.35f), -0.6f), Vector2.Zero, new Vector2(0.075f, 0.15f), 0.075f);
        var d = SmoothMin(finger, palm, 0.06f);
        d = SmoothMin(d, knuckle1, 0.03f);
        d = SmoothMin(d, knuckle2, 0.03f);
        d = SmoothMin(d, knuckle3, 0.03f);
        return SmoothMin(d, thumb, 0.06f);
    }

    private static Outline BuildHeart()
    {
        // The classic heart curve, scaled into its box.
        const int count = 120;
        var points = new Vector2[count];
        const float width = 32f;
        const float bottom = -17f;
        const float height = 28.92f;
        for (var i = 0; i < count; i++)
        {
            var t = 2f * MathF.PI * i / count;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            points[i] = new Vector2((x + 16f) / width, (y - bottom) / height);
        }
        return new Outline(points, new Vector2(0.5f, -bottom / height), width / height);
    }

    /// <summary>Traces the boundary of a distance field seen from an inside point, refining where the outline bends.</summary>
    private static Outline Trace(Func<Vector2, float> distance, Vector2 center, float aspect)
    {
        // Designed in a box of aspect x 1; stored in the unit square.
        var points = new List<Vector2>();
        const int start = 64;
        var previous = Exit(distance, center, 0f);
        for (var i = 1; i <= start; i++)
        {
            var angle = -2f * MathF.PI * i / start;
            var next = Exit(distance, center, angle);
            Refine(distance, center, -2f * MathF.PI * (i - 1) / start, previous, angle, next, 0, points);
            previous = next;
        }
        var unit = new Vector2[points.Count];
        for (var i = 0; i < unit.Length; i++)
            unit[i] = new Vector2(points[i].X / aspect, points[i].Y);
        return new Outline(unit, new Vector2(center.X / aspect, center.Y), aspect);
    }

    private static void Refine(Func<Vector2, float> distance, Vector2 center, float a0, Vector2 p0, float a1, Vector2 p1, int depth, List<Vector2> into)
    {
        var mid = (a0 + a1) * 0.5f;
        var pm = Exit(distance, center, mid);
        if (depth < 5 && Vector2.Distance(pm, (p0 + p1) * 0.5f) > 0.0015f)
        {
            Refine(distance, center, a0, p0, mid, pm, depth + 1, into);
            Refine(distance, center, mid, pm, a1, p1, depth + 1, into);
            return;
        }
        into.Add(p0);
    }

    private static Vector2 Exit(Func<Vector2, float> distance, Vector2 center, float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = 0f;
        for (var i = 0; i < 400; i++)
        {
            var d = distance(center + direction * t);
            if (d >= -1e-5f)
                break;
            t += MathF.Max(-d, 1e-4f);
        }
        return center + direction * t;
    }
}
