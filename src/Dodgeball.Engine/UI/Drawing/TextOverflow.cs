namespace Dodgeball.Engine.UI.Drawing;

/// <summary>What a text does when it is wider or taller than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>One line per paragraph, running past the edges if it must.</summary>
    Overflow,

    /// <summary>Words wrap to the width; extra lines run past the top or bottom.</summary>
    Wrap,

    /// <summary>Words wrap, and the font shrinks (down to the minimum size) until the text fits.</summary>
    ShrinkToFit,
}
