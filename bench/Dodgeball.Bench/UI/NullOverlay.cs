/*
 * Stands in for a real drawer when the canvas is drawn in a benchmark: drawing and clipping calls
 * only raise a counter, while text measuring still returns a size, so code that depends on it can
 * run.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Bench.UI;

/// <summary>An overlay that counts calls and draws nothing: the canvas's own drawing cost, without a window.</summary>
internal sealed class NullOverlay : IOverlayDrawer
{
    public int Width => 540;
    public int Height => 960;
    /// <summary>
    /// A running total that is not reset between draws, so the value DrawScreen returns grows from
    /// call to call.
    /// </summary>
    public long Calls;

    public void DrawRect(Rect rect, Color color) => Calls++;
    public void DrawRoundedRect(Rect rect, float radius, Color color) => Calls++;
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) => Calls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => Calls++;
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => Calls++;
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
    public void DrawText(string text, Vector2 position, float size, Color color) => Calls++;
    /// <summary>
    /// Not counted, since it draws nothing; the size comes from the approximate measurer, with no
    /// font loaded here.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => ApproximateTextMeasurer.Instance.Measure(text, size);
    public void DrawTexture(Texture texture, Rect rect, Color tint) => Calls++;
    public void BeginClip(Rect rect) => Calls++;
    public void EndClip() => Calls++;
}
