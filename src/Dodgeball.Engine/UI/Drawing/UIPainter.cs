using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// Draws for one graphic at a time, in the graphic's own space (canvas units, pivot at the origin),
/// onto the window's overlay: everything is scaled and turned with the element, and every colour's
/// opacity is multiplied by the element's group alpha. Shapes that the overlay cannot turn are
/// tessellated into triangles when the element is turned.
/// </summary>
public sealed class UIPainter
{
    private const int MaxClipDepth = 8;
    private const int MaxPoints = 512;

    private readonly Rect[] _clips = new Rect[MaxClipDepth];
    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private IOverlayDrawer? _drawer;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private bool _axisAligned = true;
    private float _alpha = 1f;
    private float _pixelsPerUnit = 1f;
    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private int _clipDepth;
    private int _overflowClips;

    /// <summary>The element's rectangle in its own space.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The graphic's colour with its selectable tint (group alpha is applied when drawing).</summary>
    internal Color Color { get; private set; }

    /// <summary>The group alpha that multiplies every colour drawn.</summary>
    public float Alpha => _alpha;

    /// <summary>From the element's space to screen pixels.</summary>
    internal Matrix3x2 Matrix => _matrix;

    internal void Begin(IOverlayDrawer drawer)
    {
        _drawer = drawer;
        _clipDepth = 0;
        _overflowClips = 0;
    }

    internal void End()
    {
        if (_clipDepth > 0 && _drawer != null)
            _drawer.EndClip();
        _clipDepth = 0;
        _overflowClips = 0;
        _drawer = null;
    }

    internal void SetElement(in Matrix3x2 matrix, float alpha, Color color, Rect rect)
    {
        _matrix = matrix;
        _alpha = alpha;
        Color = color;
        Rect = rect;
        _axisAligned = MathF.Abs(matrix.M12) < 1e-4f && MathF.Abs(matrix.M21) < 1e-4f;
        _scaleX = MathF.Sqrt(matrix.M11 * matrix.M11 + matrix.M12 * matrix.M12);
        _scaleY = MathF.Sqrt(matrix.M21 * matrix.M21 + matrix.M22 * matrix.M22);
        _pixelsPerUnit = MathF.Sqrt(MathF.Abs(matrix.GetDeterminant()));
    }

    /// <summary>A point of the element's space in window pixels (origin at the bottom left).</summary>
    internal Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, _matrix);

    /// <summary>The colour as it will be drawn: its opacity times the group alpha.</summary>
    internal Color Apply(Color color) => new(color.R, color.G, color.B, color.A * _alpha);

    /// <summary>Fills a rectangle of the element's space.</summary>
    public void FillRect(Rect rect, Color color)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null)
            return;
        if (_axisAligned)
        {
            _drawer.DrawRect(RectTransform.BoundsOf(rect, _matrix), c);
            return;
        }
        var a = ToScreen(new Vector2(rect.X, rect.Y));
        var b = ToScreen(new Vector2(rect.X + rect.Width, rect.Y));
        var d = ToScreen(new Vector2(rect.X + rect.Width, rect.Y + rect.Height));
        var e = ToScreen(new Vector2(rect.X, rect.Y + rect.Height));
        _drawer.DrawTriangle(a, b, d, c);
        _drawer.DrawTriangle(a, d, e, c);
    }

    /// <summary>A rectangle with round corners; the radius is clamped to half the shorter side.</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        var w = MathF.Abs(rect.Width);
        var h = MathF.Abs(rect.Height);
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (radius <= 0f)
        {
            FillRect(rect, color);
            return;
        }
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null)
            return;
        if (_axisAligned)
        {
            _drawer.DrawRoundedRect(RectTransform.BoundsOf(rect, _matrix), radius * MathF.Min(_scaleX, _scaleY), c);
            return;
        }
        var segments = Math.Clamp((int)(radius * _pixelsPerUnit / 3f) + 2, 3, 16);
        var count = 0;
        var min = new Vector2(MathF.Min(rect.X, rect.X + rect.Width), MathF.Min(rect.Y, rect.Y + rect.Height));
        var max = min + new Vector2(w, h);
        count = Corner(count, new Vector2(max.X - radius, max.Y - radius), radius, 0f, segments);
        count = Corner(count, new Vector2(min.X + radius, max.Y - radius), radius, 90f, segments);
        count = Corner(count, new Vector2(min.X + radius, min.Y + radius), radius, 180f, segments);
        count = Corner(count, new Vector2(max.X - radius, min.Y + radius), radius, 270f, segments);
        FanScreen(count, ToScreen((min + max) * 0.5f), c);
    }

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    public void FillEllipse(Rect rect, Color color)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null)
            return;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var rx = MathF.Abs(rect.Width) * 0.5f;
        var ry = MathF.Abs(rect.Height) * 0.5f;
        if (_axisAligned && MathF.Abs(rx * _scaleX - ry * _scaleY) < 0.5f)
        {
            _drawer.DrawCircle(ToScreen(center), rx * _scaleX, c);
            return;
        }
        var count = EllipsePoints(center, rx, ry, 90f, -360f, false);
        FanScreen(count, ToScreen(center), c);
    }

    /// <summary>Fills a disc of <paramref name="radius"/> canvas units around a point of the element's space.</summary>
    public void FillCircle(Vector2 center, float radius, Color color) =>
        FillEllipse(new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), color);

    /// <summary>A pie of the ellipse inscribed in the rectangle, from an angle (degrees, counter-clockwise from +X) over a sweep (negative turns clockwise).</summary>
    internal void FillPie(Rect rect, float startDegrees, float sweepDegrees, Color color)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null || sweepDegrees == 0f)
            return;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var count = EllipsePoints(center, MathF.Abs(rect.Width) * 0.5f, MathF.Abs(rect.Height) * 0.5f, startDegrees, Math.Clamp(sweepDegrees, -360f, 360f), true);
        FanScreen(count, ToScreen(center), c, closed: MathF.Abs(sweepDegrees) >= 360f);
    }

    internal void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var final = Apply(color);
        if (final.A <= 0f || _drawer == null)
            return;
        _drawer.DrawTriangle(ToScreen(a), ToScreen(b), ToScreen(c), final);
    }

    /// <summary>
    /// A polygon that every ray from <paramref name="center"/> leaves once (convex shapes, and the
    /// icons), filled as a fan of triangles that never overlap, so translucent colours stay even.
    /// <paramref name="grow"/> pushes each point out along the outline's normal (outlines, shadows).
    /// </summary>
    public void FillStar(ReadOnlySpan<Vector2> points, Vector2 center, Color color, float grow = 0f)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null || points.Length < 3)
            return;
        var count = Math.Min(points.Length, MaxPoints);
        var clockwise = SignedArea(points) < 0f;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            if (grow != 0f)
            {
                var tangent = points[(i + 1) % count] - points[(i + count - 1) % count];
                var normal = clockwise ? new Vector2(-tangent.Y, tangent.X) : new Vector2(tangent.Y, -tangent.X);
                var length = normal.Length();
                if (length > 1e-6f)
                    p += normal * (grow / length);
            }
            _points[i] = ToScreen(p);
        }
        FanScreen(count, ToScreen(center), c);
    }

    /// <summary>A line of a thickness in canvas units, with round ends when asked.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color, bool roundCaps = false)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null)
            return;
        var a = ToScreen(from);
        var b = ToScreen(to);
        var px = thickness * _pixelsPerUnit;
        _drawer.DrawLine(a, b, px, c);
        if (roundCaps)
        {
            _drawer.DrawCircle(a, px * 0.5f, c);
            _drawer.DrawCircle(b, px * 0.5f, c);
        }
    }

    /// <summary>Text with its lower-left corner at a point, at a line height in canvas units (upright even on a turned element).</summary>
    public void Text(string text, Vector2 bottomLeft, float size, Color color)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null || text.Length == 0)
            return;
        var px = size * _scaleY;
        if (px < 1f)
            return;
        var at = ToScreen(bottomLeft);
        if (_matrix.M22 < 0f)
            at.Y -= px;
        _drawer.DrawText(text, at, px, c);
    }

    /// <summary>A texture stretched over the rectangle's bounds on screen.</summary>
    internal void Texture(Texture texture, Rect rect, Color color)
    {
        var c = Apply(color);
        if (c.A <= 0f || _drawer == null)
            return;
        _drawer.DrawTexture(texture, RectTransform.BoundsOf(rect, _matrix), c);
    }

    /// <summary>Limits drawing to a rectangle of the element (its bounds on screen, inside any enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        if (_drawer == null)
            return;
        if (_clipDepth == MaxClipDepth)
        {
            _overflowClips++;
            return;
        }
        var screen = RectTransform.BoundsOf(rect, _matrix);
        if (_clipDepth > 0)
            screen = Intersect(screen, _clips[_clipDepth - 1]);
        _clips[_clipDepth++] = screen;
        _drawer.BeginClip(screen);
    }

    /// <summary>Ends the innermost <see cref="PushClip"/>; the clip before it applies again.</summary>
    public void PopClip()
    {
        if (_drawer == null)
            return;
        if (_overflowClips > 0)
        {
            _overflowClips--;
            return;
        }
        if (_clipDepth == 0)
            return;
        _clipDepth--;
        if (_clipDepth > 0)
            _drawer.BeginClip(_clips[_clipDepth - 1]);
        else
            _drawer.EndClip();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    // Writes a quarter circle of screen points, counter-clockwise from an angle.
    private int Corner(int count, Vector2 center, float radius, float fromDegrees, int segments)
    {
        for (var i = 0; i <= segments && count < MaxPoints; i++)
        {
            var angle = (fromDegrees + 90f * i / segments) * (MathF.PI / 180f);
            _points[count++] = ToScreen(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        return count;
    }

    private int EllipsePoints(Vector2 center, float rx, float ry, float startDegrees, float sweepDegrees, bool includeEnd)
    {
        var perimeter = MathF.PI * (rx * _scaleX + ry * _scaleY) * MathF.Abs(sweepDegrees) / 360f;
        var segments = Math.Clamp((int)(perimeter / 6f), 8, MaxPoints - 2);
        var count = includeEnd ? segments + 1 : segments;
        for (var i = 0; i < count; i++)
        {
            var angle = (startDegrees + sweepDegrees * i / segments) * (MathF.PI / 180f);
            _points[i] = ToScreen(center + new Vector2(MathF.Cos(angle) * rx, MathF.Sin(angle) * ry));
        }
        return count;
    }

    private void FanScreen(int count, Vector2 center, Color color, bool closed = true)
    {
        var last = closed ? count : count - 1;
        for (var i = 0; i < last; i++)
            _drawer!.DrawTriangle(center, _points[i], _points[(i + 1) % count], color);
    }
}
