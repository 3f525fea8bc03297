using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;

namespace Dodgeball.Toolbox.Input;

/// <summary>
/// The single reader of the primary pointer. Once per frame it decides whether a press begins a drag
/// in the playable part of the screen (outside every interface panel), follows the drag, and answers
/// the game's questions about presses, releases and quick taps. A drag ends at the end of the frame
/// of its release, so the release frame's game logic still sees the drag.
/// </summary>
public sealed class InputManager : Component
{
    public const float TimeMaxQuickClick = 1f;

    /// <summary>Interface panels that are not part of the playable area.</summary>
    public RectTransform[] allUIRect = Array.Empty<RectTransform>();

    /// <summary>The administration panel's rectangle; it counts only while the panel is open.</summary>
    public RectTransform? AdminPanelRect;

    private CoreGameManager? _game;
    private float _timeSinceLastClickDown;
    private Vector3 _posPreviousClick;
    private Vector3 _posStartDrag;
    private IPointerSource _pointer = EnginePointer.Instance;

    public bool IsDragging { get; set; }
    public Vector3 DragOffsetLastFrame { get; set; }
    public Vector3 DragOffsetTotal { get; set; }
    public bool IsHeldOneButton { get; private set; }
    public bool WasClickReleasedAfterStart { get; set; }

    /// <summary>Set by the administration screen while it is open.</summary>
    public bool IsAdminPanelOpen { get; set; }

    /// <summary>A phone build: one finger drags, a second finger cancels.</summary>
    public bool IsPlatformMobile { get; set; }

    public bool IsPlatformEditor { get; set; }

    public bool IsPlatformKeyboard => !IsPlatformMobile;

    /// <summary>Where the pointer is read from; the engine's pointer unless a test or a phone backend gives another.</summary>
    public IPointerSource Pointer
    {
        get => _pointer;
        set => _pointer = value ?? EnginePointer.Instance;
    }

    public void Init(CoreGameManager game) => _game = game;

    /// <summary>The core's start-up names it so.</summary>
    public void SetGame(CoreGameManager game) => Init(game);

    public void OnStartNewGame() => WasClickReleasedAfterStart = false;

    public float ScaleDrag => IsPlatformMobile ? 0.25f : 1f;

    public Vector3 PosClick
    {
        get
        {
            var p = _pointer.Position;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public bool IsMouseLeft => _pointer.Position.X < _pointer.ScreenWidth * 0.5f;

    /// <summary>The primary button went down this frame (never with two fingers down); restarts the quick-tap clock.</summary>
    public bool IsClick
    {
        get
        {
            if (_pointer.TouchCount == 2)
                return false;
            var isClick = _pointer.IsPressed;
            if (isClick)
                _timeSinceLastClickDown = 0f;
            return isClick;
        }
    }

    public bool IsClickReleased => _pointer.IsReleased;

    public bool IsClickAndReleaseFast
    {
        get
        {
            if (_pointer.TouchCount == 2 || _timeSinceLastClickDown > TimeMaxQuickClick)
                return false;
            return _pointer.IsReleased;
        }
    }

    public bool IsClickInPlayableArea => IsClick && IsInPlayableArea;

    /// <summary>Outside every active interface panel (and the open administration panel); the first such answer marks the first interaction.</summary>
    public bool IsInPlayableArea
    {
        get
        {
            var pos = _pointer.Position;
            for (var i = 0; i < allUIRect.Length; i++)
            {
                var rect = allUIRect[i];
                if (rect != null && !rect.IsDestroyed && rect.GameObject.ActiveInHierarchy && rect.ContainsScreenPoint(pos))
                    return false;
            }
            if (IsAdminPanelOpen && AdminPanelRect != null && !AdminPanelRect.IsDestroyed && AdminPanelRect.ContainsScreenPoint(pos))
                return false;
            var save = _game?.SaveManager;
            if (save != null && !save.HasDoneFirstInteraction)
                save.HasDoneFirstInteraction = true;
            return true;
        }
    }

    public bool IsNotDragging(float distMaxDragPixels) => !IsDragging || DragOffsetTotal.Length() < distMaxDragPixels;

    public void DoUpdate()
    {
        var touches = _pointer.TouchCount;
        IsHeldOneButton = _pointer.IsHeld && (!IsPlatformMobile || touches == 1);
        if (!WasClickReleasedAfterStart && _pointer.IsReleased)
            WasClickReleasedAfterStart = true;

        var dt = Time.DeltaTime;
        if (!IsDragging)
        {
            if ((!IsPlatformMobile || touches == 1) && IsClick && IsInPlayableArea)
                StartDragging();
            _timeSinceLastClickDown += dt;
            return;
        }

        var c = PosClick;
        var p = _posPreviousClick;
        DragOffsetLastFrame = new Vector3(p.X - c.X, 0f, p.Y - c.Y) * dt;
        DragOffsetTotal = c - _posStartDrag;
        _posPreviousClick = c;
        _timeSinceLastClickDown += dt;
    }

    public void DoUpdateAfterAll()
    {
        if (!IsDragging)
            return;
        var ends = IsPlatformMobile ? _pointer.TouchCount != 1 : _pointer.IsReleased;
        if (ends)
            StopDragging();
    }

    public void StartDragging()
    {
        IsDragging = true;
        _posStartDrag = PosClick;
        _posPreviousClick = _posStartDrag;
    }

    public void StopDragging()
    {
        IsDragging = false;
        DragOffsetLastFrame = Vector3.Zero;
        DragOffsetTotal = Vector3.Zero;
    }
}
