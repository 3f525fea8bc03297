/*
 * Tells a screen in transition, Displaying or Hiding, from a settled one.
 */
namespace Dodgeball.Presentation.Screens;

public enum ScreenVisibilityState
{
    Displaying = 0,
    Displayed = 1,
    Hiding = 2,
    Hidden = 3,
}
