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
    private readonly RaylibRenderer _renderer;
    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private Application? _app;
    private double _frameStart;
    private bool _open;
    private string? _screenshotPath;
    private readonly RawButtonWatch? _rawButtons;
    private readonly FoldedClickFinder _foldedClicks = new();

    public RaylibPlatform(int width, int height, string title, string? fontPath = null)
    {
        var fault = DisplayProbe.Check(out var screenWidth, out var screenHeight);
        if (fault != null)
            throw new InvalidOperationException(fault);
        var (fitWidth, fitHeight) = DisplayProbe.Fit(width, height, screenWidth, screenHeight);
        if (fitWidth != width || fitHeight != height)
            Log.Info("[RaylibPlatform] The window of " + width + "x" + height + " does not fit the screen of " + screenWidth + "x" + screenHeight + "; opening it at " + fitWidth + "x" + fitHeight);
        width = fitWidth;
        height = fitHeight;
        // The glyphs are rasterised on a worker while the window opens, which takes about as long.
        var font = FontAtlas.LoadAsync(fontPath, RaylibRenderer.GlyphSize);
        RaylibLog.Install();
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady())
        {
            font.ContinueWith(static t => t.Result?.Release(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }
        _open = true;
        RL.SetWindowMinSize(270, 480);
        RL.SetExitKey(KeyboardKey.Null);
        _renderer = new RaylibRenderer(font);
        _rawButtons = RawButtonWatch.TryOpen(out var why);
        if (_rawButtons == null)
            Log.Info("[RaylibPlatform] Taps shorter than a frame are not seen: " + why);
    }

    public bool IsHeadless => false;
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public bool ShouldClose => _open && RL.WindowShouldClose();
    public IInputSource InputSource => this;

    /// <summary>Whether frames wait for the application's target frame rate; off, they follow one another at once (benchmarks).</summary>
    public bool Paced { get; set; } = true;

    public double LastFrameWaitSeconds { get; private set; }

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    internal int InstanceBuffers => _renderer.InstanceBuffers;

    /// <summary>The last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    public void Attach(Application app)
    {
        _app = app;
        _renderer.Attach(app);
        // The frame rate is kept here rather than by raylib, so that its wait can be told apart from drawing.
        RL.SetTargetFPS(0);
    }

    public void Render()
    {
        RL.BeginDrawing();
        _renderer.DrawFrame();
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
        var mouse = RL.GetMousePosition();
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        var position = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        if (_rawButtons != null && FoundFoldedClick(held, mouse))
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
        var presses = _rawButtons!.TakePresses();
        var overWindow = RL.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < ScreenWidth && mouse.Y < ScreenHeight;
        return _foldedClicks.Poll(overWindow ? presses : 0, RL.IsMouseButtonPressed(MouseButton.Left), held, _rawButtons.Down);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _rawButtons?.Dispose();
        _renderer.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}
