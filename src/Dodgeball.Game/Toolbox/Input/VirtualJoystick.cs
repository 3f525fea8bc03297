using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Toolbox.Input;

/// <summary>
/// An on-screen stick: it follows the first finger, turns the finger's offset from its centre into a
/// direction of length 0 to 1, and moves or turns its knob to show it. A floating stick appears under
/// the finger; a fixed one stays at its place. Updates itself each frame.
/// </summary>
public sealed class VirtualJoystick : Component, IUpdate
{
    public bool IsCircularVisualizer = true;
    public bool RotateVizualizer;
    public bool FixePosition = true;
    public bool NormalizeInputForce;
    public bool UseCurve;
    public bool NoDeadZone;

    private AnimationCurve? _iunputCurve;
    private RectTransform? _fingerVisualizer;
    private RectTransform? _rect;
    private CanvasGroup? _group;
    private Vector2 _anchoredPosition;
    private Vector2 _inputDirection;
    private float _radius;
    private bool _clickedOnJoystick;
    private bool _isSetup;
    private IPointerSource _pointer = EnginePointer.Instance;

    /// <summary>The response from deflection (0 to 1) to a factor, used with <see cref="UseCurve"/>.</summary>
    public AnimationCurve? InputCurve
    {
        get => _iunputCurve;
        set => _iunputCurve = value;
    }

    /// <summary>The knob: a child rectangle anchored at the stick's centre.</summary>
    public RectTransform? FingerVisualizer
    {
        get => _fingerVisualizer;
        set => _fingerVisualizer = value;
    }

    public IPointerSource Pointer
    {
        get => _pointer;
        set => _pointer = value ?? EnginePointer.Instance;
    }

    /// <summary>The direction, 0 to 1 long (see the options).</summary>
    public Vector2 InputDirection
    {
        get
        {
            var d = _radius > 0f ? _inputDirection / _radius : Vector2.Zero;
            if (NormalizeInputForce && d != Vector2.Zero)
                d = Vector2.Normalize(d);
            if (UseCurve && _iunputCurve != null)
                d *= _iunputCurve.Evaluate(d.Length());
            return d;
        }
    }

    public bool IsVisible => _group != null && _group.Alpha > 0f && GameObject.ActiveInHierarchy;

    /// <summary>A finger is on the stick.</summary>
    public bool IsTouched => _clickedOnJoystick;

    protected override void Start() => Setup();

    /// <summary>Takes the rectangle and fade group and remembers the rest position; runs once.</summary>
    public void Setup()
    {
        if (_isSetup)
            return;
        _isSetup = true;
        _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _anchoredPosition = _rect.AnchoredPosition;
        Reset();
    }

    public void Update()
    {
        if (!_isSetup)
            Setup();
        var rect = _rect!;
        Vector2 position;
        if (_pointer.IsHeld)
            position = _pointer.Position;
        else if (_pointer.TouchCount > 0)
            position = _pointer.FirstTouchPosition;
        else
        {
            if (_clickedOnJoystick)
            {
                if (!FixePosition)
                    Hide();
                Reset();
            }
            return;
        }

        if (!_clickedOnJoystick)
        {
            if (!FixePosition)
                rect.ScreenPosition = position;
            _clickedOnJoystick = true;
            if (!Show())
                return;
        }

        // The pivot as laid out now: a reset earlier this frame may not have reached the transform yet.
        var center = rect.LocalToScreenPoint(Vector2.Zero);
        var delta = position - center;
        if (rect.ScreenToLocalPoint(center + delta, out var local))
            _inputDirection = ClampLength(local, _radius);

        if (_fingerVisualizer != null)
        {
            _fingerVisualizer.AnchoredPosition = IsCircularVisualizer ? Vector2.Zero : _inputDirection;
            if ((RotateVizualizer || IsCircularVisualizer) && _inputDirection != Vector2.Zero)
                _fingerVisualizer.Transform.LocalRotation = UpAlong(_inputDirection);
        }

        // The rim in screen pixels: the local radius scaled as the stick is drawn.
        var rimPixels = _radius * PixelsPerUnit(rect);
        var distance = delta.Length();
        if (NoDeadZone && distance >= rimPixels && distance > 0f)
            rect.ScreenPosition = position - delta / distance * rimPixels;
    }

    public void Reset()
    {
        Hide();
        var rect = _rect;
        if (rect == null)
            return;
        _radius = rect.Rect.Width * 0.5f;
        if (FixePosition)
            rect.AnchoredPosition = _anchoredPosition;
        _clickedOnJoystick = false;
        _inputDirection = Vector2.Zero;
        if (_fingerVisualizer != null)
        {
            _fingerVisualizer.AnchoredPosition = Vector2.Zero;
            _fingerVisualizer.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void Hide()
    {
        if (!FixePosition && _group != null)
            _group.Alpha = 0f;
    }

    /// <summary>Shows the stick; answers false when it had to be reset first (it was hidden).</summary>
    public bool Show()
    {
        var wasVisible = IsVisible;
        if (!wasVisible)
            Reset();
        if (_group != null)
            _group.Alpha = 1f;
        return wasVisible;
    }

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        var length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }

    // A turn in the screen plane that points the knob's up axis along the direction.
    private static Quaternion UpAlong(Vector2 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-direction.X, direction.Y));

    private static float PixelsPerUnit(RectTransform rect)
    {
        var screen = rect.ScreenRect;
        var local = rect.Rect;
        return local.Width > 0f ? screen.Width / local.Width : 1f;
    }
}
