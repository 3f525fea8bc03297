using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.UI;

/// <summary>
/// The canvases of one application: their sort order, the window's size and safe area, the event
/// system, and the drawing over the 3D pass.
/// <para>
/// Where in the frame: the pointer events of a frame are dispatched once, right after input is read
/// and before any game code can ask about them — at the first of: a read of
/// <see cref="EventSystem.PointerGraphic"/> (or any other question to the event system), the
/// update of any enabled canvas, or the systems' animation step (after updates, for frames in which
/// nothing asked). So an Update that reads <see cref="EventSystem.PointerGraphic"/> always sees this
/// frame's pointer, whatever the order of updates. The same pass lays out what is dirty; the canvas
/// is laid out again just before it is drawn.
/// </para>
/// </summary>
public sealed class UISystem : IEngineSystem, IOverlayDrawable
{
    /// <summary>The window height that <see cref="SimulatedNotch"/> is measured against.</summary>
    internal const float NotchReferenceHeight = 1920f;

    private readonly Application _app;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _animating = new();
    private readonly UIPainter _painter = new();
    private int _registrations;
    private int _processedFrame = -1;
    private bool _processing;
    private bool _hitsDirty = true;
    private int _screenWidth = -1;
    private int _screenHeight = -1;
    private float _notch;
    private float _appliedNotch = -1f;
    private Rect _safeArea;

    private UISystem(Application app)
    {
        _app = app;
        EventSystem = new EventSystem(this);
    }

    /// <summary>Adds the interface to an application (once; later calls answer the same system). A canvas installs it if the host did not.</summary>
    public static UISystem Install(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var existing = app.GetSystem<UISystem>();
        if (existing != null)
            return existing;
        var system = new UISystem(app);
        app.AddSystem(system);
        app.Rendering.OverlayDrawables.Add(system);
        return system;
    }

    /// <summary>The interface of the application running on this thread, if it has one: the facade's, for game code.</summary>
    public static UISystem? Current => Application.CurrentOrNull?.GetSystem<UISystem>();

    internal EventSystem EventSystem { get; }

    /// <summary>A pretend notch for desktop windows: this many pixels of a 1920-pixel-high window are cut off the top of the safe area (scaled with the window).</summary>
    public float SimulatedNotch
    {
        get => _notch;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A notch cannot be negative");
            _notch = value;
        }
    }

    /// <summary>The part of the window free of notches, in pixels from the lower-left corner: the whole window on desktop, less the simulated notch.</summary>
    public Rect SafeArea
    {
        get { RefreshScreen(); return _safeArea; }
    }

    /// <summary>Window width in pixels as of the last frame's pointer pass.</summary>
    internal int ScreenWidth => _screenWidth;
    /// <summary>Window height in pixels as of the last frame's pointer pass.</summary>
    internal int ScreenHeight => _screenHeight;

    /// <summary>Enabled canvases, lowest sort order first (the order they draw in).</summary>
    internal int CanvasCount => _canvases.Count;

    internal Canvas GetCanvas(int index) => _canvases[index];

    /// <summary>
    /// Lays out and dispatches this frame's pointer and keyboard events, once per frame; later calls in
    /// the same frame, and calls between frames, do nothing.
    /// </summary>
    internal void ProcessFrame()
    {
        var clock = _app.Clock;
        if (!clock.IsInFrame || _processing || _processedFrame == clock.FrameCount)
            return;
        _processedFrame = clock.FrameCount;
        _processing = true;
        try
        {
            if (RefreshScreen())
                _hitsDirty = true;
            for (var i = 0; i < _canvases.Count; i++)
                if (_canvases[i].FramePass())
                    _hitsDirty = true;
            var hitsDirty = _hitsDirty;
            _hitsDirty = false;
            var dt = clock.UnscaledDeltaTime;
            EventSystem.Process(_app.Input, hitsDirty, dt);
            StepAnimations(dt);
        }
        finally
        {
            _processing = false;
        }
    }

    /// <summary>Lays out every canvas now (reads of rectangles do it by themselves).</summary>
    public void LayoutNow()
    {
        for (var i = 0; i < _canvases.Count; i++)
            _canvases[i].EnsureLayout();
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point (canvases by sort order, then draw order), or null.</summary>
    internal Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].Raycast(screenPoint);
            if (hit != null)
                return hit;
        }
        return null;
    }

    void IEngineSystem.Animate(float deltaSeconds) => ProcessFrame();

    /// <summary>Draws every enabled canvas by sort order, laying out what is dirty first; called by the backend after the 3D pass.</summary>
    public void DrawOverlay(IOverlayDrawer drawer)
    {
        _painter.Begin(drawer);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.FramePass())
                _hitsDirty = true;
            canvas.Draw(_painter);
        }
        _painter.End();
    }

    /// <summary>Reads the window size and the notch; answers whether either changed.</summary>
    internal bool RefreshScreen()
    {
        var platform = _app.Platform;
        var width = platform.ScreenWidth;
        var height = platform.ScreenHeight;
        if (width == _screenWidth && height == _screenHeight && _notch == _appliedNotch)
            return false;
        _screenWidth = width;
        _screenHeight = height;
        _appliedNotch = _notch;
        var inset = Math.Clamp(_notch * height / NotchReferenceHeight, 0f, height);
        _safeArea = new Rect(0f, 0f, width, height - inset);
        return true;
    }

    internal void InvalidateHits() => _hitsDirty = true;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.RegistrationIndex = _registrations++;
        Insert(canvas);
        _hitsDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _hitsDirty = true;
    }

    internal void SortOrderChanged(Canvas canvas)
    {
        if (!_canvases.Remove(canvas))
            return;
        Insert(canvas);
        _hitsDirty = true;
    }

    // Stable by sort order: among equals, the canvas enabled later draws on top.
    private void Insert(Canvas canvas)
    {
        var index = _canvases.Count;
        while (index > 0 && Later(_canvases[index - 1], canvas))
            index--;
        _canvases.Insert(index, canvas);
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationIndex > b.RegistrationIndex);

    internal void AddAnimating(Selectable selectable) => _animating.Add(selectable);

    private void StepAnimations(float dt)
    {
        for (var i = _animating.Count - 1; i >= 0; i--)
        {
            var s = _animating[i];
            if (s.IsDestroyed || !s.StepVisual(dt))
            {
                s.StopAnimating();
                _animating[i] = _animating[^1];
                _animating.RemoveAt(_animating.Count - 1);
            }
        }
    }
}
