using System.Numerics;

namespace Dodgeball.Engine.Rendering;

/// <summary>Size in pixels of a line of text at a line height; the window backend measures with its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>The width and height in pixels of <paramref name="text"/> on one line.</summary>
    /// <param name="text">The text, not null, as one line.</param>
    /// <param name="size">The line height in pixels.</param>
    Vector2 Measure(string text, float size);
}
