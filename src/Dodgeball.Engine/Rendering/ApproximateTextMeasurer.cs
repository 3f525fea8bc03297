using System.Numerics;

namespace Dodgeball.Engine.Rendering;

/// <summary>Without a font (headless runs), text is measured from average glyph widths of a bold sans-serif.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The one instance; it holds no state, so any thread may use it.</summary>
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <inheritdoc/>
    public Vector2 Measure(string text, float size)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' => 0.34f,
                'm' or 'w' or 'M' or 'W' => 0.95f,
                >= 'A' and <= 'Z' => 0.74f,
                >= '0' and <= '9' => 0.7f,
                _ => 0.62f,
            };
        }
        return new Vector2(width * size, size);
    }
}
