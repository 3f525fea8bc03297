/*
 * Keeps one boolean and mirrors it in the button's picture and, if _useText is set, in which label
 * is active. InitToggle draws the current State; Toggle flips it, then draws.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Presentation.Screens;

/// <summary>A two-state button: one picture (and optionally one label) per state.</summary>
public class ToggleButton : Component
{
    /// <summary>
    /// Writing it directly redraws nothing until InitToggle is called.
    /// </summary>
    public bool State;
    public UISprite? _toggleOn;
    public UISprite? _toggleOff;
    public bool _useText;
    public Text? _textOn;
    public Text? _textOff;
    public Image? _buttonImage;

    public void InitToggle() => ShowState();

    public void Toggle()
    {
        State = !State;
        ShowState();
    }

    private void ShowState()
    {
        if (_buttonImage != null)
            _buttonImage.Sprite = State ? _toggleOn : _toggleOff;
        if (!_useText)
            return;
        _textOn?.GameObject.SetActive(State);
        _textOff?.GameObject.SetActive(!State);
    }
}
