using System.Numerics;

namespace Dodgeball.Engine.Rendering;

/// <summary>Size in pixels of a line of text at a line height; the window backend measures with its real font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);
}
