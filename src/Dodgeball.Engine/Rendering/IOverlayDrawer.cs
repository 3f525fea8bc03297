using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// 2D drawing over the 3D pass, in pixels with the origin at the bottom left of the window.
/// Rectangles are given by their bottom-left corner and size.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Window width in pixels.</summary>
    int Width { get; }
    /// <summary>Window height in pixels.</summary>
    int Height { get; }
    /// <summary>Fills a rectangle.</summary>
    void DrawRect(Rect rect, Color color);
    /// <summary>Fills a rectangle whose corners are rounded by <paramref name="radius"/> pixels (at most half the shorter side).</summary>
    void DrawRoundedRect(Rect rect, float radius, Color color);
    /// <summary>Strokes the outline of a rounded rectangle with a line <paramref name="thickness"/> pixels wide.</summary>
    void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color);
    /// <summary>Fills a disc of <paramref name="radius"/> pixels.</summary>
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>Fills the ring between two radii in pixels.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color);
    /// <summary>Fills a triangle; the corners may come in either winding.</summary>
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>Draws a straight line <paramref name="thickness"/> pixels wide.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws text with its bottom-left corner at <paramref name="position"/>; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>The size in pixels of <paramref name="text"/> at a line height of <paramref name="size"/> pixels, as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(string text, float size);
    /// <summary>Stretches the whole texture over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture texture, Rect rect, Color tint);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);
    /// <summary>Ends the clip of the last <see cref="BeginClip"/>.</summary>
    void EndClip();
}
