namespace Dodgeball.Presentation.Canvas;

/// <summary>How a screen of the canvas comes in and goes out.</summary>
public enum ScreenMotion
{
    /// <summary>Fades and grows from a little smaller, with a small overshoot.</summary>
    Pop,

    /// <summary>Drops in from above the screen.</summary>
    FromTop,

    /// <summary>Rises in from below the screen.</summary>
    FromBottom,

    Fade,
}
