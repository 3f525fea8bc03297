using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.App.Bot;

/// <summary>
/// What the autoplayer reads off the interface: the button a screen is about, and where a thumb can
/// land on the court without touching a panel.
/// </summary>
internal sealed class ScreenTapper
{
    private static readonly Vector2[] PressSpots =
    {
        new(0.5f, 0.3f), new(0.5f, 0.42f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.5f, 0.55f), new(0.3f, 0.5f), new(0.7f, 0.5f),
    };

    private readonly List<Button> _buttons = new();

    /// <summary>The biggest button on screen that can be pressed: the one a screen is about (play, continue).</summary>
    public Button? FindVisibleButton()
    {
        _buttons.Clear();
        GameObject.FindObjectsOfType(_buttons);
        Button? best = null;
        var bestArea = 0f;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsInteractable() || !IsShown(b.Transform))
                continue;
            var rect = ScreenRectOf(b);
            if (rect.Width < 8f || rect.Height < 8f)
                continue;
            var area = rect.Width * rect.Height;
            if (best == null || area > bestArea)
            {
                best = b;
                bestArea = area;
            }
        }
        _buttons.Clear();
        return best;
    }

    public static Engine.Mathematics.Rect ScreenRectOf(Component c) => c.GetComponent<RectTransform>()?.ScreenRect ?? default;

    /// <summary>Where a thumb can land without touching a panel of the interface (a fading screen still counts).</summary>
    public static bool FindPlayablePoint(InputManager? input, float screenWidth, float screenHeight, out Vector2 point)
    {
        for (var i = 0; i < PressSpots.Length; i++)
        {
            point = new Vector2(PressSpots[i].X * screenWidth, PressSpots[i].Y * screenHeight);
            if (input == null || !OverInterface(input, point))
                return true;
        }
        point = default;
        return false;
    }

    private static bool OverInterface(InputManager input, Vector2 point)
    {
        var rects = input.allUIRect;
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (r != null && !r.IsDestroyed && r.GameObject.ActiveInHierarchy && r.ContainsScreenPoint(point))
                return true;
        }
        return false;
    }

    private static bool IsShown(Transform t)
    {
        for (var n = t; n != null; n = n.Parent)
        {
            var group = n.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && (group.Alpha < 0.5f || !group.Interactable))
                return false;
        }
        return true;
    }
}
