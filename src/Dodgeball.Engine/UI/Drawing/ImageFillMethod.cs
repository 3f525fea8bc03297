namespace Dodgeball.Engine.UI.Drawing;

/// <summary>How an image shows only part of itself (progress bars, timers).</summary>
public enum ImageFillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge to the fill amount of the width.</summary>
    Horizontal,

    /// <summary>From the bottom edge to the fill amount of the height.</summary>
    Vertical,

    /// <summary>A pie of the ellipse inscribed in the rectangle, clockwise from the top.</summary>
    Radial,
}
