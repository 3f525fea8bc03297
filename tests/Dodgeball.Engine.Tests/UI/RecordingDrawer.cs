/*
 * Stands in for a real overlay by turning each draw request into a Call in one list, so tests can
 * check what was drawn, where and in what order without a screen. Shapes are reduced to a kind, a
 * bounding rectangle and a colour, and a later index means drawn later.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Tests.UI;

/// <summary>An overlay that writes down what it is asked to draw, in order.</summary>
internal sealed class RecordingDrawer : IOverlayDrawer
{
    public RecordingDrawer(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>
    /// As a record struct it compares by value, so looking up a call finds the first one with equal
    /// contents. Text is null for anything but a text call.
    /// </summary>
    public readonly record struct Call(string Kind, Rect Bounds, Color Color, string? Text = null);

    public int Width { get; }
    public int Height { get; }
    public List<Call> Calls { get; } = new();

    /// <summary>The position in the call list of the first text drawn with this content, or -1.</summary>
    public int IndexOfText(string text) => Calls.FindIndex(c => c.Text == text);

    /// <summary>
    /// Filters afresh each time it is enumerated, so it also shows calls added after it was
    /// fetched.
    /// </summary>
    public IEnumerable<Call> Texts => Calls.Where(c => c.Kind == "text");

    public void DrawRect(Rect rect, Color color) => Calls.Add(new Call("rect", rect, color));
    public void DrawRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new Call("rounded", rect, color));
    /// <summary>
    /// Radius and thickness are not recorded, so a test cannot tell two outlines apart by them.
    /// </summary>
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) => Calls.Add(new Call("outline", rect, color));
    public void DrawCircle(Vector2 center, float radius, Color color) =>
        Calls.Add(new Call("circle", new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), color));
    /// <summary>
    /// The bounds follow the outer radius; the hole is not recorded.
    /// </summary>
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        Calls.Add(new Call("ring", new Rect(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2f, outerRadius * 2f), color));
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The smallest upright rectangle around the corners, whatever order they come in.
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        Calls.Add(new Call("triangle", Rect.MinMaxRect(min.X, min.Y, max.X, max.Y), color));
    }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // Thickness is left out of the bounds: a line from (0, 0) to (10, 0) is recorded as 10
        // wide and 0 high.
        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        Calls.Add(new Call("line", Rect.MinMaxRect(min.X, min.Y, max.X, max.Y), color));
    }
    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Calls.Add(new Call("text", new Rect(position, MeasureText(text, size)), color, text));
    /// <summary>
    /// Sizes are approximated without a font, and DrawText records its bounds with the same
    /// measure, so expected text widths can be worked out by hand.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => ApproximateTextMeasurer.Instance.Measure(text, size);
    public void DrawTexture(Texture texture, Rect rect, Color tint) => Calls.Add(new Call("texture", rect, tint));
    /// <summary>
    /// Clips are only marked in the list. Calls between the two marks keep their full bounds.
    /// </summary>
    public void BeginClip(Rect rect) => Calls.Add(new Call("clip", rect, default));
    public void EndClip() => Calls.Add(new Call("endclip", default, default));
}
