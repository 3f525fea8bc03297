using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// 2D drawing over the 3D pass, in pixels with the origin at the bottom left of the window.
/// Rectangles are given by their bottom-left corner and size.
/// </summary>
public interface IOverlayDrawer
{
    int Width { get; }
    int Height { get; }
    void DrawRect(Rect rect, Color color);
    void DrawRoundedRect(Rect rect, float radius, Color color);
    void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws text with its bottom-left corner at <paramref name="position"/>; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);
    void DrawTexture(Texture texture, Rect rect, Color tint);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);
    void EndClip();
}
