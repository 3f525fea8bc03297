using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// A faint stick resting in the lower part of the screen while the finger is up: it says where the
/// thumb goes. Gone while the real stick is out, a hint is up or a screen covers the game.
/// </summary>
public sealed class StickRest : Component, IUpdate
{
    public CanvasManager? Manager;
    public VirtualJoystick? Joystick;
    public CanvasGroup? Group;
    public float ShownAlpha = 1f;
    public float FadeSeconds = 0.25f;

    public bool IsShown => Group != null && Group.Alpha > 0f && GameObject.ActiveInHierarchy;

    public void Update()
    {
        if (Group == null)
            return;
        var resting = Manager is { IsGameCovered: false, IsInTuto: false, IsStickOff: false } && Joystick != null && !Joystick.IsVisible;
        var wanted = resting ? ShownAlpha : 0f;
        // Out at once when the finger lands, so two sticks never show together.
        if (!resting)
        {
            Group.Alpha = 0f;
            return;
        }
        var step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        Group.Alpha = Math.Min(wanted, Group.Alpha + step);
    }
}
