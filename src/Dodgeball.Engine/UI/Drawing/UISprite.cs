using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// What an image draws: a shape drawn in code at any size (a rounded rectangle, a circle, a heart, an
/// arrow, a hand, a tick, a cross, a chevron) or a texture. Sprites are shared assets: one instance
/// can serve any number of images.
/// </summary>
public sealed class UISprite
{
    /// <summary>A circle (an ellipse in a rectangle that is not square).</summary>
    public static readonly UISprite Circle = new(UISpriteKind.Circle, 0f, null);
    /// <summary>A heart, for lives.</summary>
    public static readonly UISprite Heart = new(UISpriteKind.Heart, 0f, null);
    /// <summary>An arrow pointing up.</summary>
    public static readonly UISprite Arrow = new(UISpriteKind.Arrow, 0f, null);
    /// <summary>A pointing hand, for hints.</summary>
    public static readonly UISprite Hand = new(UISpriteKind.Hand, 0f, null);
    /// <summary>A tick mark.</summary>
    public static readonly UISprite Check = new(UISpriteKind.Check, 0f, null);
    /// <summary>An X.</summary>
    public static readonly UISprite Cross = new(UISpriteKind.Cross, 0f, null);
    /// <summary>A V pointing down.</summary>
    public static readonly UISprite Chevron = new(UISpriteKind.Chevron, 0f, null);

    /// <summary>A rectangle whose short sides are half circles.</summary>
    public static readonly UISprite Pill = new(UISpriteKind.RoundedRect, float.MaxValue, null);

    private UISprite(UISpriteKind kind, float cornerRadius, Texture? texture)
    {
        Kind = kind;
        CornerRadius = cornerRadius;
        Texture = texture;
        AspectRatio = kind switch
        {
            UISpriteKind.Texture => texture!.Width / (float)texture.Height,
            _ => SpriteShapes.For(kind)?.Aspect ?? 1f,
        };
    }

    /// <summary>Which shape is drawn, or <see cref="UISpriteKind.Texture"/>.</summary>
    internal UISpriteKind Kind { get; }

    /// <summary>For rounded rectangles, in canvas units (clamped to half the shorter side).</summary>
    internal float CornerRadius { get; }

    /// <summary>The texture of a texture sprite; null for shapes.</summary>
    public Texture? Texture { get; }

    /// <summary>The width over height that the shape is designed at (kept when an image preserves its aspect).</summary>
    internal float AspectRatio { get; }

    /// <summary>A rectangle with corners rounded by <paramref name="cornerRadius"/> canvas units (0: square corners; more than half the shorter side is clamped).</summary>
    public static UISprite RoundedRect(float cornerRadius)
    {
        if (cornerRadius < 0f || float.IsNaN(cornerRadius))
            throw new ArgumentOutOfRangeException(nameof(cornerRadius), "A corner radius cannot be negative");
        return new UISprite(UISpriteKind.RoundedRect, cornerRadius, null);
    }

    /// <summary>A sprite that stretches <paramref name="texture"/> over the image; its aspect ratio is the texture's.</summary>
    public static UISprite FromTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new UISprite(UISpriteKind.Texture, 0f, texture);
    }

    /// <summary>Draws the shape filling a rectangle of the painter's space, grown outwards by <paramref name="grow"/> canvas units.</summary>
    internal void Draw(UIPainter painter, Rect rect, Color color, float grow)
    {
        switch (Kind)
        {
            case UISpriteKind.RoundedRect:
                painter.FillRoundedRect(Inflate(rect, grow), CornerRadius + grow, color);
                return;
            case UISpriteKind.Circle:
                painter.FillEllipse(Inflate(rect, grow), color);
                return;
            case UISpriteKind.Texture:
                painter.Texture(Texture!, rect, color);
                return;
        }
        var outline = SpriteShapes.For(Kind)!;
        var source = outline.Points;
        Span<Vector2> points = stackalloc Vector2[source.Length];
        for (var i = 0; i < source.Length; i++)
            points[i] = Map(rect, source[i]);
        painter.FillStar(points, Map(rect, outline.Center), color, grow);
    }

    private static Vector2 Map(Rect rect, Vector2 unit) => new(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height);

    private static Rect Inflate(Rect rect, float by) => by == 0f ? rect : new Rect(rect.X - by, rect.Y - by, rect.Width + 2f * by, rect.Height + 2f * by);
}
