using Dodgeball.App.Reporting;
using Dodgeball.Engine.Raylib;
using Dodgeball.Frame.Core;

namespace Dodgeball.App.Hosting;

/// <summary>
/// How a window run's frames go until its start screen is drawn. The game starts up frame by frame
/// (its start-up sequence, then the start screen's level loading), and those frames show nothing new:
/// they run while the window still opens, drawing nothing; once it is open they follow one another
/// without waiting for the frame rate, and only one in a while is drawn, to keep the window answering.
/// From the first frame of the start screen over its level on, frames are paced and drawn as always.
/// </summary>
public sealed class StartupFrames
{
    /// <summary>While the start-up holds the window's picture, one frame is drawn at least this often.</summary>
    public const double HeldPictureSecondsAtMost = 0.1;

    /// <summary>A start-up that has not shown its start screen after this many frames goes on as any run.</summary>
    public const int FramesAtMost = 600;

    private readonly RaylibPlatform? _window;
    private bool _active;
    private double _lastDrawn = -1;
    private double _frameStart;
    private bool _openNoted;

    /// <param name="window">The run's window, or null headless.</param>
    /// <param name="hasGame">Whether the main scene's game is starting up (another scene has no start-up to hurry).</param>
    public StartupFrames(RaylibPlatform? window, bool hasGame)
    {
        _window = window;
        _active = window != null && hasGame;
        if (!_active)
            return;
        window!.Paced = false;
        window.RunsFramesWhileOpening = true;
    }

    /// <summary>Whether the frame just run was drawn (always headless, where nothing is).</summary>
    public bool DrewLastFrame => _window == null || _window.DrewLastFrame;

    /// <summary>
    /// Before frame <paramref name="frame"/> (from 0), which begins in <paramref name="phase"/> at
    /// <paramref name="now"/> seconds: takes the window over once it is open; when the frame must be seen
    /// and the window is not ready yet, the frame's drawing waits for it (its other work goes first);
    /// decides whether the frame is drawn. Answers the window's fault when it could not open.
    /// </summary>
    public string? BeforeFrame(int phase, double now, int frame)
    {
        if (_window == null)
            return null;
        _frameStart = now;
        if (_active && frame >= FramesAtMost)
            End();
        var seen = !_active || !PlayPhase.IsStartingUp(phase);
        if (!_window.IsOpen)
        {
            // Without a start-up to hurry (another scene), every frame runs with the window; a frame
            // to be captured reads its input as any drawn frame does.
            if (_window.IsReadyToTakeOver || !_active || _window.HasScreenshotPending)
            {
                try
                {
                    _window.WaitUntilOpen();
                }
                catch (InvalidOperationException e)
                {
                    return e.Message;
                }
            }
            else if (seen)
                _window.DrawsOnceOpen = true;
        }
        if (_active && _window.IsOpen)
        {
            var holding = !seen && _lastDrawn >= 0 && now - _lastDrawn < HeldPictureSecondsAtMost;
            _window.HoldsPicture = holding;
            if (!holding)
                _lastDrawn = now;
        }
        return null;
    }

    /// <summary>
    /// After a frame: notes when the window was taken over, once it is; answers the window's fault when
    /// the frame's drawing found that it could not open.
    /// </summary>
    public string? AfterFrame(StartupTimeline timeline)
    {
        if (_window == null || _openNoted)
            return null;
        if (_window.OpeningFault != null)
            return _window.OpeningFault;
        if (!_window.IsOpen)
            return null;
        _openNoted = true;
        timeline.MarkAt("window_open", _window.TakenOverAt);
        // Taken over by this frame's drawing: it was the window's first picture.
        if (_lastDrawn < 0 && _window.DrewLastFrame)
            _lastDrawn = _frameStart;
        return null;
    }

    /// <summary>The start screen has been drawn: frames from here on are paced and drawn.</summary>
    public void End()
    {
        if (!_active)
            return;
        _active = false;
        _window!.Paced = true;
        _window.HoldsPicture = false;
    }

    /// <summary>The start-up frames of this run's window, when the main scene's game starts in it.</summary>
    public static StartupFrames For(Engine.Runtime.Application app) =>
        new(app.Platform as RaylibPlatform, CoreGameManager.Instance != null);
}
