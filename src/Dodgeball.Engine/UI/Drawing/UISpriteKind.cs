namespace Dodgeball.Engine.UI.Drawing;

/// <summary>The shapes an image can draw; all but textures are drawn in code at any size.</summary>
public enum UISpriteKind
{
    /// <summary>A rectangle with rounded corners (the radius is the sprite's).</summary>
    RoundedRect,
    /// <summary>A circle, or an ellipse in a rectangle that is not square.</summary>
    Circle,
    /// <summary>A heart.</summary>
    Heart,

    /// <summary>An arrow pointing up (local +Y); turn the element to point it elsewhere.</summary>
    Arrow,

    /// <summary>A hand pointing up with its index finger, for "tap here" hints.</summary>
    Hand,

    /// <summary>A tick mark.</summary>
    Check,

    /// <summary>An X, for close buttons.</summary>
    Cross,

    /// <summary>A V pointing down, for drop-downs.</summary>
    Chevron,

    /// <summary>A texture stretched over the rectangle.</summary>
    Texture,
}
