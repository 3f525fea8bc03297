/*
 * Moves a floating button under the pointer and settles it at a screen edge, opening the admin
 * window on a press that is no drag. Init fetches the components and has to run before Show, which
 * makes the button visible and settles it. A drag sets a flag and cancels a running slide; its end
 * goes through Snap, which clears the flag, asks SnapTarget for the resting place and starts
 * MoveToPosAnimation. The routine field holds the one slide under way, or null when the button is
 * at rest.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Tuning.LogConsole;

namespace Dodgeball.Tuning.Admin;

/// <summary>
/// The admin screen's floating button: a press opens the window, a drag moves it, and on release it
/// slides to the nearest screen edge in a quarter second of real time. It carries the counter of new errors.
/// </summary>
public sealed class AdminPopup : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The snap slide's speed: its factor runs from 0 to 1 in a quarter second.</summary>
    public const float SnapSpeed = 4f;

    public RectTransform? _popupTransform;
    /// <summary>
    /// Half the button's size in screen pixels, refreshed by Measure; SnapTarget uses it to keep
    /// the whole button on screen.
    /// </summary>
    public Vector2 _halfSize;
    public Image? _backgroundImage;
    public CanvasGroup? _canvasGroup;
    public AdminScreenManager? _adminManager;
    public DebugLogPopup? _logPopup;

    [NonSerialized] private bool _isPopupBeingDragged;
    [NonSerialized] private Routine? _moveToPosRoutine;

    public bool IsBeingDragged => _isPopupBeingDragged;

    public bool IsSnapping => _moveToPosRoutine != null;

    public bool IsShown => GameObject.ActiveInHierarchy && _canvasGroup != null && _canvasGroup.Alpha > 0f;

    public void Init()
    {
        _popupTransform = GetComponent<RectTransform>();
        _backgroundImage = GetComponent<Image>();
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Measure();
        _logPopup?.Init();
    }

    public void Show()
    {
        SetVisible(true);
        _logPopup?.Reset();
        OnViewportDimensionsChanged();
    }

    public void Hide()
    {
        // Only the canvas group changes here: the object stays active, and Show can bring the
        // button back without another activation.
        SetVisible(false);
        _isPopupBeingDragged = false;
    }

    public void OnViewportDimensionsChanged()
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        Measure();
        Snap();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The flag stays set from the start of a drag until Snap, so a click that arrives in
        // between does not open the window.
        if (!_isPopupBeingDragged)
            _adminManager?.ShowAdminWindow();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isPopupBeingDragged = true;
        StopSnap();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_popupTransform != null)
            _popupTransform.ScreenPosition = eventData.Position;
    }

    public void OnEndDrag(PointerEventData eventData) => Snap();

    /// <summary>Where a button at <paramref name="position"/> settles: on the nearest edge, kept inside the screen along it.</summary>
    public static Vector2 SnapTarget(Vector2 position, Vector2 screen, Vector2 halfSize)
    {
        // On a 1080 x 1920 screen with a half size of 65, (1000, 900) is 80 from the right edge
        // and 900 from the bottom, so it settles at (1015, 900). Equal distances go to the
        // vertical edge test's else branch, that is to the top or bottom.
        var x = position.X;
        var y = position.Y;
        var horizontal = MathF.Min(x, MathF.Abs(x - screen.X));
        var vertical = MathF.Min(MathF.Abs(y), MathF.Abs(y - screen.Y));
        if (horizontal < vertical)
        {
            var tx = x < MathF.Abs(x - screen.X) ? halfSize.X : screen.X - halfSize.X;
            return new Vector2(tx, ClampInside(y, halfSize.Y, screen.Y - halfSize.Y));
        }
        var ty = MathF.Abs(y) < MathF.Abs(y - screen.Y) ? halfSize.Y : screen.Y - halfSize.Y;
        return new Vector2(ClampInside(x, halfSize.X, screen.X - halfSize.X), ty);
    }

    public IEnumerator MoveToPosAnimation(Vector2 target)
    {
        var rect = _popupTransform;
        if (rect == null)
            yield break;
        var start = rect.ScreenPosition;
        var factor = 0f;
        while (factor < 1f)
        {
            yield return null;
            // Unscaled time keeps the slide moving when the time scale is 0. Frames of 0.1 s give
            // factors of 0.4, 0.8 and 1; the cap makes the last step land exactly on the target.
            factor = MathF.Min(1f, factor + SnapSpeed * Time.UnscaledDeltaTime);
            rect.ScreenPosition = Vector2.Lerp(start, target, factor);
        }
        _moveToPosRoutine = null;
    }

    private void Snap()
    {
        _isPopupBeingDragged = false;
        // The old slide must stop first, or two routines would write the position in turn.
        StopSnap();
        if (_popupTransform == null)
            return;
        var screen = ScreenSize();
        _moveToPosRoutine = StartRoutine(MoveToPosAnimation(SnapTarget(_popupTransform.ScreenPosition, screen, _halfSize)));
    }

    private void StopSnap()
    {
        if (_moveToPosRoutine != null)
            StopRoutine(_moveToPosRoutine);
        _moveToPosRoutine = null;
    }

    private void Measure()
    {
        if (_popupTransform == null)
            return;
        // The rectangle is in canvas units while positions are in screen pixels, hence the scale
        // factor; without a canvas it counts as 1.
        var scale = _popupTransform.Canvas?.ScaleFactor ?? 1f;
        _halfSize = _popupTransform.Rect.Size * 0.5f * scale;
    }

    private void SetVisible(bool visible)
    {
        if (_canvasGroup == null)
            return;
        _canvasGroup.Interactable = visible;
        _canvasGroup.BlocksRaycasts = visible;
        _canvasGroup.Alpha = visible ? 1f : 0f;
    }

    /// <summary>
    /// Math.Clamp throws when min exceeds max, which happens on a screen narrower than the button;
    /// the middle is used then.
    /// </summary>
    private static float ClampInside(float v, float min, float max) => max < min ? (min + max) * 0.5f : Math.Clamp(v, min, max);

    private static Vector2 ScreenSize()
    {
        var platform = Engine.Runtime.Application.Current.Platform;
        return new Vector2(platform.ScreenWidth, platform.ScreenHeight);
    }
}
