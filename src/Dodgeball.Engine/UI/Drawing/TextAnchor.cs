namespace Dodgeball.Engine.UI.Drawing;

/// <summary>Where content sits in its rectangle, nine ways.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft,
    /// <summary>Top edge, centred across.</summary>
    UpperCenter,
    /// <summary>Top edge, right side.</summary>
    UpperRight,
    /// <summary>Centred up and down, left side.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred up and down, right side.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left side.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred across.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right side.</summary>
    LowerRight,
}
