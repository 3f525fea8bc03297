using System.Globalization;
using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Axis-aligned 2D rectangle from (X, Y) spanning Width by Height, in a y-up space (screen pixels
/// with the origin at the bottom left, or canvas units). Containment includes the min edges and
/// excludes the max edges, so rectangles that tile a surface never both claim a point.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Left edge (the smallest x).</summary>
    public float X;
    /// <summary>Bottom edge (the smallest y, as the space is y-up).</summary>
    public float Y;
    /// <summary>Width, normally 0 or more.</summary>
    public float Width;
    /// <summary>Height, normally 0 or more.</summary>
    public float Height;

    /// <summary>A rectangle from its bottom-left corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>A rectangle from its bottom-left corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect Zero => default;

    internal static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The bottom-left corner (X, Y); setting it keeps the size.</summary>
    public Vector2 Position
    {
        readonly get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    /// <summary>Width and height; setting it keeps the bottom-left corner.</summary>
    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    /// <summary>The centre; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        set { X = value.X - Width * 0.5f; Y = value.Y - Height * 0.5f; }
    }

    /// <summary>The (XMin, YMin) corner; setting it keeps the max corner.</summary>
    public Vector2 Min
    {
        readonly get => new(XMin, YMin);
        set { XMin = value.X; YMin = value.Y; }
    }

    /// <summary>The (XMax, YMax) corner; setting it keeps the min corner.</summary>
    public Vector2 Max
    {
        readonly get => new(XMax, YMax);
        set { XMax = value.X; YMax = value.Y; }
    }

    /// <summary>Left edge; setting it keeps the right edge.</summary>
    internal float XMin
    {
        readonly get => MathF.Min(X, X + Width);
        set { var xMax = XMax; X = value; Width = xMax - value; }
    }

    /// <summary>Bottom edge; setting it keeps the top edge.</summary>
    internal float YMin
    {
        readonly get => MathF.Min(Y, Y + Height);
        set { var yMax = YMax; Y = value; Height = yMax - value; }
    }

    /// <summary>Right edge; setting it keeps the left edge.</summary>
    internal float XMax
    {
        readonly get => MathF.Max(X, X + Width);
        set => Width = value - X;
    }

    /// <summary>Top edge; setting it keeps the bottom edge.</summary>
    internal float YMax
    {
        readonly get => MathF.Max(Y, Y + Height);
        set => Height = value - Y;
    }

    /// <summary>True when point lies inside: min edges included, max edges excluded.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>True when the two rectangles share some area (touching edges do not overlap).</summary>
    internal readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>Where point lies as fractions of the rectangle (0,0 at the min corner, 1,1 at the max), unclamped.</summary>
    internal readonly Vector2 PointToNormalized(Vector2 point) => new(
        Width != 0f ? (point.X - X) / Width : 0f,
        Height != 0f ? (point.Y - Y) / Height : 0f);

    /// <summary>The point at the given fractions of the rectangle, unclamped.</summary>
    internal readonly Vector2 NormalizedToPoint(Vector2 normalized) =>
        new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <inheritdoc/>
    public readonly bool Equals(Rect other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>Exact equality of position and size.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Exact inequality of position or size.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "(x:{0:0.##}, y:{1:0.##}, width:{2:0.##}, height:{3:0.##})", X, Y, Width, Height);
}
