using System.Numerics;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Raylib;

/// <summary>A real window: raylib opens it, reads the mouse and keyboard, and draws each frame.</summary>
public sealed class RaylibPlatform : IPlatform, IInputSource
{
    private const string NotOpened = "The window could not be opened (is there a display?)";

    private RaylibRenderer? _renderer;
    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private readonly Task<FontAtlas?> _font;
    private Task<Opening>? _opening;
    private volatile bool _waitedFor;
    private GlxContext _context;
    private Application? _app;
    private double _frameStart;
    private bool _open;
    private string? _screenshotPath;
    private readonly Task<(RawButtonWatch? Watch, string Why)> _rawButtons;
    private RawButtonWatch? _rawButtonWatch;
    private readonly FoldedClickFinder _foldedClicks = new();

    /// <summary>Opens the window on this thread, which then draws and reads input.</summary>
    public RaylibPlatform(int width, int height, string title, string? fontPath = null)
        : this(width, height, title, fontPath, inBackground: false)
    {
    }

    private RaylibPlatform(int width, int height, string title, string? fontPath, bool inBackground)
    {
        var fault = DisplayProbe.Check(out var screenWidth, out var screenHeight);
        if (fault != null)
            throw new InvalidOperationException(fault);
        var (fitWidth, fitHeight) = DisplayProbe.Fit(width, height, screenWidth, screenHeight);
        if (fitWidth != width || fitHeight != height)
            Log.Info("[RaylibPlatform] The window of " + width + "x" + height + " does not fit the screen of " + screenWidth + "x" + screenHeight + "; opening it at " + fitWidth + "x" + fitHeight);
        _width = fitWidth;
        _height = fitHeight;
        _title = title;
        RaylibLog.Install();
        // The handover is X11's; elsewhere the window opens here. Whether the driver lets the context
        // go is found out on the worker, which otherwise closes it for this thread to open again.
        var handOver = inBackground && OperatingSystem.IsLinux();
        // The glyphs and the raw button watch are made on workers while the window opens, which takes longer.
        _font = FontAtlas.LoadAsync(fontPath, RaylibRenderer.GlyphSize);
        _opening = handOver ? Task.Factory.StartNew(static state => Open((RaylibPlatform)state!, handOver: true), this, TaskCreationOptions.LongRunning) : null;
        _rawButtons = Task.Run(static () => (RawButtonWatch.TryOpen(out var why), why));
        if (handOver)
            return;
        if (Open(this, handOver: false) != Opening.Here)
            Fail();
        TakeOver();
    }

    /// <summary>
    /// Starts opening the window on a worker, so that the caller can build its game meanwhile; the
    /// window is taken over by the first of <see cref="WaitUntilOpen"/>, a frame drawn or input read,
    /// on the thread that then draws (with <see cref="RunsFramesWhileOpening"/>, only by the first).
    /// Where the drawing context cannot change threads, it opens on the thread that takes it over.
    /// </summary>
    public static RaylibPlatform OpenInBackground(int width, int height, string title, string? fontPath = null) =>
        new(width, height, title, fontPath, inBackground: true);

    private bool IsWaitedFor() => _waitedFor;

    private enum Opening
    {
        Failed,
        Here,
        HandedOver,
        NotHandedOver,
    }

    private static Opening Open(RaylibPlatform platform, bool handOver)
    {
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(platform._width, platform._height, platform._title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady())
            return Opening.Failed;
        if (!handOver)
            return Opening.Here;
        var context = GlxContext.OfThisThread();
        if (!context.IsNone)
        {
            // The renderer's buffers, programs and font, and the driver's first shader variants, are made
            // here while the caller builds its game, so that its first frame finds them ready.
            RL.BeginDrawing();
            platform._renderer = new RaylibRenderer(platform._font);
            // Only while the drawing thread has other work: once it waits for the window, it gets it.
            platform._renderer.Prepare(platform.IsWaitedFor);
            if (context.ReleaseFromThisThread())
            {
                platform._context = context;
                return Opening.HandedOver;
            }
            platform._renderer.Dispose();
            platform._renderer = null;
        }
        // A context that cannot leave this thread is of no use to the one that draws: it opens there again.
        RL.CloseWindow();
        return Opening.NotHandedOver;
    }

    /// <summary>Waits for the window opened in the background and makes this thread its owner; at once when it is.</summary>
    /// <exception cref="InvalidOperationException">The window could not be opened.</exception>
    public void WaitUntilOpen()
    {
        if (_opening == null)
            return;
        _waitedFor = true;
        var opening = _opening.GetAwaiter().GetResult();
        _opening = null;
        if (opening == Opening.NotHandedOver)
            opening = Open(this, handOver: false);
        else if (opening == Opening.HandedOver && !_context.MakeCurrentHere())
        {
            RL.CloseWindow();
            opening = Opening.Failed;
        }
        if (opening == Opening.Failed)
            Fail();
        TakeOver();
    }

    private void Fail()
    {
        _font.ContinueWith(static t => t.Result?.Release(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _rawButtons.ContinueWith(static t => t.Result.Watch?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        throw new InvalidOperationException(NotOpened);
    }

    private void TakeOver()
    {
        _open = true;
        TakenOverAt = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.SetWindowMinSize(270, 480);
        RL.SetExitKey(KeyboardKey.Null);
        _renderer ??= new RaylibRenderer(_font);
        var (watch, why) = _rawButtons.GetAwaiter().GetResult();
        _rawButtonWatch = watch;
        if (watch == null)
            Log.Info("[RaylibPlatform] Taps shorter than a frame are not seen: " + why);
        if (_app != null)
            AttachRenderer(_app);
    }

    /// <summary>
    /// Whether frames may run before the window is taken over: they read no input and draw nothing
    /// (nothing is on the screen yet), and the caller takes the window over with <see cref="WaitUntilOpen"/>
    /// once <see cref="IsReadyToTakeOver"/>. Off, the first frame waits for the window.
    /// </summary>
    public bool RunsFramesWhileOpening { get; set; }

    /// <summary>
    /// While set, frames are not drawn and the window keeps showing its last picture (frames that have
    /// nothing new to show); its events are still read. A frame with a screenshot asked for is drawn.
    /// </summary>
    public bool HoldsPicture { get; set; }

    /// <summary>
    /// With <see cref="RunsFramesWhileOpening"/>: the frames from here on are to be seen, so their drawing
    /// waits for the window and takes it over, while the rest of the frame runs before (the window may
    /// still be getting ready meanwhile). Input is read from the first frame after the take-over.
    /// </summary>
    public bool DrawsOnceOpen { get; set; }

    /// <summary>Whether this thread draws in the window now.</summary>
    public bool IsOpen => _open;

    /// <summary>Why the window could not be opened, when a frame drawn with <see cref="DrawsOnceOpen"/> found it so; null otherwise.</summary>
    public string? OpeningFault { get; private set; }

    /// <summary>When the window was taken over (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); 0 before.</summary>
    public long TakenOverAt { get; private set; }

    /// <summary>Whether the window opening in the background is done (or failed) and waits to be taken over.</summary>
    public bool IsReadyToTakeOver => _opening is { IsCompleted: true };

    /// <summary>Whether the last frame was drawn in the window (not when it ran before the window was taken over).</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>Whether a screenshot was asked for and waits for the next drawn frame.</summary>
    public bool HasScreenshotPending => _screenshotPath != null;

    public bool IsHeadless => false;
    // Until the window is taken over it has the size it was asked for.
    public int ScreenWidth => _open ? RL.GetScreenWidth() : _width;
    public int ScreenHeight => _open ? RL.GetScreenHeight() : _height;
    public bool ShouldClose => _open && RL.WindowShouldClose();
    public IInputSource InputSource => this;

    /// <summary>Whether frames wait for the application's target frame rate; off, they follow one another at once (benchmarks).</summary>
    public bool Paced { get; set; } = true;

    public double LastFrameWaitSeconds { get; private set; }

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;

    internal int InstanceBuffers => _renderer?.InstanceBuffers ?? 0;

    /// <summary>The last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    public void Attach(Application app)
    {
        _app = app;
        if (_renderer != null)
            AttachRenderer(app);
    }

    private void AttachRenderer(Application app)
    {
        _renderer!.Attach(app);
        // The frame rate is kept here rather than by raylib, so that its wait can be told apart from drawing.
        RL.SetTargetFPS(0);
    }

    public void Render()
    {
        DrewLastFrame = false;
        LastFrameWaitSeconds = 0;
        if (!_open && RunsFramesWhileOpening)
        {
            if (!DrawsOnceOpen || OpeningFault != null)
                return;
            try
            {
                WaitUntilOpen();
            }
            catch (InvalidOperationException e)
            {
                OpeningFault = e.Message;
                return;
            }
        }
        WaitUntilOpen();
        if (HoldsPicture && _screenshotPath == null)
        {
            RL.PollInputEvents();
            return;
        }
        RL.BeginDrawing();
        _renderer!.DrawFrame();
        if (_screenshotPath != null)
        {
            // Read back before the buffers swap, once the batched 2D draws are flushed.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(image, _screenshotPath);
            RL.UnloadImage(image);
            if (ok)
                LastScreenshot = _screenshotPath;
            else
                Log.Error("[RaylibPlatform] Could not write the screenshot " + _screenshotPath);
            _screenshotPath = null;
        }
        RL.EndDrawing();
        DrewLastFrame = true;
        WaitForFrameRate();
    }

    private void WaitForFrameRate()
    {
        var now = _pace.Elapsed.TotalSeconds;
        var rate = _app?.Clock.TargetFrameRate ?? 0;
        LastFrameWaitSeconds = 0;
        if (Paced && rate > 0)
        {
            var wait = _frameStart + 1.0 / rate - now;
            if (wait > 0)
            {
                RL.WaitTime(wait);
                var after = _pace.Elapsed.TotalSeconds;
                LastFrameWaitSeconds = after - now;
                now = after;
            }
        }
        _frameStart = now;
    }

    /// <summary>Asks for a PNG of the next drawn frame.</summary>
    public bool SaveScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        return true;
    }

    public void Poll(InputState state)
    {
        if (!_open && RunsFramesWhileOpening)
            return;
        WaitUntilOpen();
        var mouse = RL.GetMousePosition();
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        var position = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        if (_rawButtonWatch != null && FoundFoldedClick(held, mouse))
            state.SetPointerTap(position);
        else
            state.SetPointer(held, position);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
            state.AddScroll(wheel);
        for (var i = 0; i < RaylibKeys.Map.Length; i++)
        {
            var (key, code) = RaylibKeys.Map[i];
            state.SetKey(key, RL.IsKeyDown(code));
        }
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
                state.AddText((char)c);
        }
    }

    // Raylib leaves no trace of a press and release that reached it in one poll; the server's raw events do.
    private bool FoundFoldedClick(bool held, Vector2 mouse)
    {
        var presses = _rawButtonWatch!.TakePresses();
        var overWindow = RL.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < ScreenWidth && mouse.Y < ScreenHeight;
        return _foldedClicks.Poll(overWindow ? presses : 0, RL.IsMouseButtonPressed(MouseButton.Left), held, _rawButtonWatch.Down);
    }

    public void Dispose()
    {
        if (_opening != null)
        {
            // A window still opening is taken over so that it can be closed here.
            try
            {
                WaitUntilOpen();
            }
            catch (InvalidOperationException)
            {
            }
        }
        if (!_open)
            return;
        _rawButtonWatch?.Dispose();
        _renderer!.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}
