namespace Dodgeball.Presentation.Canvas;

/// <summary>The hint shown after play is pressed.</summary>
public enum TutoType
{
    Disabled = -1,
    Sling = 0,
    Tap = 1,
    SwipeSide = 2,
    SwipeAround = 3,
}
