using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;

namespace Dodgeball.App.Capture;

/// <summary>
/// Watches the running game for the moment named with --screenshot-at, writes the screenshot a
/// short settle time after its start and ends the run. A run that ends before the moment came logs
/// an error, so a capture that missed its moment never passes for one that took it.
/// </summary>
public sealed class MomentCapture
{
    private readonly Application _app;
    private readonly MomentRequest _request;
    private readonly string _path;
    private readonly int? _frameLimit;
    private readonly List<CharacterEntity> _entities = new();
    private bool _wasOn;
    private bool _hintWasUp = true;
    private int _fallenSeen;
    private int _seen;
    private double _dueAt = double.NaN;
    private bool _asked;
    private bool _done;
    private int _frames;

    private MomentCapture(Application app, MomentRequest request, string path, int? frameLimit)
    {
        _app = app;
        _request = request;
        _path = path;
        _frameLimit = frameLimit;
    }

    /// <summary>Starts watching when the options ask for a moment; a headless run has nothing to capture.</summary>
    public static MomentCapture? Install(Application app, RunOptions options)
    {
        if (options.ScreenshotAt is not { } request || options.ScreenshotPath == null)
            return null;
        if (app.Platform.IsHeadless)
        {
            Log.Warning("[Capture] --screenshot-at needs a window; nothing is captured in headless mode");
            return null;
        }
        var capture = new MomentCapture(app, request, options.ScreenshotPath, options.Frames);
        app.FrameEnded += capture.AfterFrame;
        return capture;
    }

    /// <summary>Seconds between the moment's start and the captured frame: screens fade in, bodies fly, the orbit turns.</summary>
    public static double SettleSeconds(CaptureMoment moment) => moment switch
    {
        CaptureMoment.Start => 0.5,
        CaptureMoment.Aim => 0.0,
        CaptureMoment.Ragdoll => 0.3,
        CaptureMoment.Win => 1.6,
        CaptureMoment.Hint => 0.5,
        _ => 0.0,
    };

    private void AfterFrame()
    {
        if (_done)
            return;
        _frames++;
        if (_asked)
        {
            // The frame just drawn was written; the run has what it came for.
            _done = true;
            Log.Info("[Capture] " + _request + " written to " + _path + " at frame " + _app.Clock.FrameCount);
            _app.Quit();
            return;
        }
        var now = _app.Clock.UnscaledTime;
        if (double.IsNaN(_dueAt) && Began() && ++_seen == _request.Occurrence)
            _dueAt = now + (_request.AfterSeconds ?? SettleSeconds(_request.Moment));
        if (!double.IsNaN(_dueAt) && now >= _dueAt - 1e-6)
        {
            _app.Platform.SaveScreenshot(_path);
            _asked = true;
            return;
        }
        if (_frameLimit is { } limit && _frames >= limit)
        {
            _done = true;
            Log.Error("[Capture] The moment " + _request + " did not come within " + limit + " frames (seen " + _seen + " times)");
        }
    }

    // True on the frame a new occurrence of the moment starts.
    private bool Began()
    {
        if (_request.Moment == CaptureMoment.Ragdoll)
            return EnemyFell();
        if (_request.Moment == CaptureMoment.Hint)
            return HintRose();
        var on = IsOn(_request.Moment);
        var began = on && !_wasOn;
        _wasOn = on;
        return began;
    }

    private static bool IsOn(CaptureMoment moment)
    {
        var core = CoreGameManager.Instance;
        var ui = core?.UIManager;
        var game = GameManager.Instance;
        if (core == null || ui == null || game == null || !core.HasGameLoaded)
            return false;
        switch (moment)
        {
            case CaptureMoment.Start:
                return ui.IsShowingStartScreen;
            case CaptureMoment.Win:
                return game.cam is { IsEnding: true } && game.world is { WaitForLoad: true };
            case CaptureMoment.Aim:
                var entity = game.character?.Entity;
                var ball = entity?.Balle;
                // Half charged: the glow shows and the throw is still a few frames away. The lesson's
                // own hint covers the ball, so its throws do not count.
                return !game.TutoRunning && entity != null && ball != null && entity.HasTarget && !entity.IsThrowing && ball.HasValidTrajectory
                       && ball.TrajPreview is { Enabled: true } && ball.ChargeAmnount >= 0.5f;
            default:
                return false;
        }
    }

    // The hint is up from the first frame, under the start screen; each time it comes back over
    // the running level counts.
    private bool HintRose()
    {
        var ui = CoreGameManager.Instance?.UIManager;
        var up = ui?.CanvasManager is { IsInTuto: true };
        var rose = up && !_hintWasUp && ui is { IsShowingStartScreen: false };
        _hintWasUp = up;
        return rose;
    }

    // A knocked-out enemy more than the frame before: each fall is one occurrence. The fall that
    // wins a level (or ends the lesson) is hidden at once by the end screen, so it does not count.
    private bool EnemyFell()
    {
        _entities.Clear();
        GameObject.FindObjectsOfType(_entities);
        var fallen = 0;
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (!e.IsPlayer && !e.IsDestroyed && e.CurrentState == PlayerState.Dead)
                fallen++;
        }
        var began = fallen > _fallenSeen;
        _fallenSeen = fallen;
        var game = GameManager.Instance;
        return began && game is { TutoRunning: false, world.WaitForLoad: false };
    }
}
