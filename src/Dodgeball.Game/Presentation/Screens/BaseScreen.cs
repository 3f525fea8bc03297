/*
 * Switches a screen's object on and off and reports each step through an event. Init must come
 * first, since showing or hiding throws without it. Both transitions finish within one call, so
 * the in-between states are seen only by listeners.
 */
using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.Screens;

/// <summary>A screen with four visibility states whose changes are announced to listeners.</summary>
public class BaseScreen : Component
{
    private bool _init;
    private ScreenVisibilityState _currentScreenVisibility = ScreenVisibilityState.Hidden;

    public event Action<ScreenVisibilityState>? ScreenVisibilityChanged;

    public virtual void Init()
    {
        GameObject.SetActive(false);
        _currentScreenVisibility = ScreenVisibilityState.Hidden;
        _init = true;
    }

    public ScreenVisibilityState GetVisibilityState() => _currentScreenVisibility;

    public virtual void DisplayScreen()
    {
        if (!_init)
            throw new InvalidOperationException("Init screen before calling DisplayScreen()");
        // Repeated calls do nothing, and so does a call made by a listener during a transition.
        if (_currentScreenVisibility != ScreenVisibilityState.Hidden)
            return;
        GameObject.SetActive(true);
        SetState(ScreenVisibilityState.Displaying);
        SetState(ScreenVisibilityState.Displayed);
    }

    public virtual void HideScreen()
    {
        if (!_init)
            throw new InvalidOperationException("Init screen before calling HideScreen()");
        if (_currentScreenVisibility != ScreenVisibilityState.Displayed)
            return;
        // Already inactive when Hiding is announced, whereas showing activates the object before
        // Displaying.
        GameObject.SetActive(false);
        SetState(ScreenVisibilityState.Hiding);
        SetState(ScreenVisibilityState.Hidden);
    }

    private void SetState(ScreenVisibilityState state)
    {
        // Stored before the event, so a listener calling GetVisibilityState reads the new state.
        _currentScreenVisibility = state;
        ScreenVisibilityChanged?.Invoke(state);
    }
}
