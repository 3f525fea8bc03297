namespace Dodgeball.Engine.UI.Drawing;

/// <summary>Where content sits in its rectangle, nine ways.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
