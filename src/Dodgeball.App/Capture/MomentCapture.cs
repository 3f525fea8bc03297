using System.Globalization;
using System.Numerics;
using System.Text;
using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Effects;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Tutorial;

namespace Dodgeball.App.Capture;

/// <summary>
/// Watches the running game for the moment named with --screenshot-at, writes the screenshot a
/// short settle time after its start and ends the run. A run that ends before the moment came, or
/// whose moment was over by the time its frame was drawn, logs an error: a capture that missed its
/// moment never passes for one that took it.
/// </summary>
public sealed class MomentCapture
{
    private readonly Application _app;
    private readonly MomentRequest _request;
    private readonly string _path;
    private readonly int? _frameLimit;
    private readonly List<CharacterEntity> _entities = new();
    private readonly HashSet<CharacterEntity> _fallen = new();
    private CharacterEntity? _watched;
    private bool _wasOn;
    private bool _hintWasUp = true;
    private int _hitsSeen;
    private int _seen;
    private double _dueAt = double.NaN;
    private double _endScreenIn = double.NaN;
    private bool _asked;
    private bool _adminOpened;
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

    /// <summary>Seconds between the moment's start and the captured frame: screens fade in, bodies fly, the camera zooms.</summary>
    public static double SettleSeconds(CaptureMoment moment) => moment switch
    {
        CaptureMoment.Start => 0.5,
        CaptureMoment.Aim => 0.0,
        CaptureMoment.Ragdoll => 0.25,
        CaptureMoment.Win => 1.5,
        CaptureMoment.Hint => 0.5,
        CaptureMoment.Hit => 0.25,
        CaptureMoment.Admin => 0.3,
        CaptureMoment.Catch => 0.5,
        CaptureMoment.Release => 0.2,
        _ => 0.0,
    };

    private void AfterFrame()
    {
        if (_done)
            return;
        _frames++;
        if (_asked)
        {
            // The frame just drawn is the one written: it must still show the moment.
            _done = true;
            if (StillOn())
                Log.Info("[Capture] " + _request + " written to " + _path + " at frame " + _app.Clock.FrameCount + ";" + DescribePoints());
            else
                Log.Error("[Capture] The moment " + _request + " was over when its frame " + _app.Clock.FrameCount + " was drawn");
            _app.Quit();
            return;
        }
        var now = _app.Clock.UnscaledTime;
        if (_request.Moment == CaptureMoment.Admin)
            OpenAdminWindow();
        if (double.IsNaN(_dueAt))
        {
            if (Began() && ++_seen == _request.Occurrence)
                _dueAt = now + (_request.AfterSeconds ?? SettleSeconds(_request.Moment));
        }
        else if (_request.Moment == CaptureMoment.Win && _request.AfterSeconds == null)
        {
            FollowEndScreen(now);
        }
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

    // The win view is taken when the zoom has settled, or as soon as the end screen is in over it
    // (before a player would tap on).
    private void FollowEndScreen(double now)
    {
        var end = CoreGameManager.Instance?.UIManager?.CanvasManager?.EndObjectSpawned;
        var group = end != null && end.ActiveInHierarchy ? end.GetComponent<CanvasGroup>() : null;
        if (group == null || group.Alpha < 0.99f)
            return;
        if (double.IsNaN(_endScreenIn))
            _endScreenIn = now;
        // Opaque, it still grows into place for a moment.
        _dueAt = Math.Min(_dueAt, _endScreenIn + 0.2);
    }

    // The window is opened once, as F1 would, when the start screen is up; a player build has none to open.
    private void OpenAdminWindow()
    {
        if (_adminOpened)
            return;
        var core = CoreGameManager.Instance;
        var admin = core?.UIManager?.AdminPanel;
        if (core is not { HasGameLoaded: true } || core.UIManager is not { IsShowingStartScreen: true } || admin == null || !admin.GameObject.ActiveInHierarchy)
            return;
        _adminOpened = true;
        admin.ShowAdminWindow();
    }

    // True on the frame a new occurrence of the moment starts.
    private bool Began()
    {
        switch (_request.Moment)
        {
            case CaptureMoment.Ragdoll:
                return EnemyFell();
            case CaptureMoment.Hint:
                return HintRose();
            case CaptureMoment.Hit:
                return PlayerHitLanded();
            default:
                var on = IsOn(_request.Moment);
                var began = on && !_wasOn;
                _wasOn = on;
                return began;
        }
    }

    private bool StillOn() => _request.Moment switch
    {
        CaptureMoment.Ragdoll => _watched != null && !_watched.IsDestroyed && InView(BodyOf(_watched), StillOnEdge),
        CaptureMoment.Hint => CoreGameManager.Instance?.UIManager?.CanvasManager is { IsInTuto: true },
        CaptureMoment.Hit => PointsTextShown(),
        _ => IsOn(_request.Moment),
    };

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
                // The screen comes up before its level has loaded; the moment is the screen over the level.
                return ui.IsShowingStartScreen && game.world is { WaitForLoad: false };
            case CaptureMoment.Win:
                return game.cam is { IsEnding: true } && game.world is { WaitForLoad: true };
            case CaptureMoment.Admin:
                return ui.AdminPanel is { IsPanelOpen: true };
            case CaptureMoment.Catch:
                return LessonStep(game) == TutoManager.StepCaught && game.character?.Entity is { CarryBall: true };
            case CaptureMoment.Release:
                // From the moment the ball leaves the hand.
                return LessonStep(game) == TutoManager.StepThrownBack && game.character?.Entity is { CarryBall: false };
            case CaptureMoment.Aim:
                var entity = game.character?.Entity;
                var ball = entity?.Balle;
                // Half charged: the glow shows and the throw is still a few frames away. The lesson's
                // own hint covers the ball, so its throws do not count.
                return !game.TutoRunning && entity != null && ball != null && entity.HasTarget && !entity.IsThrowing
                       && ball.HasValidTrajectory && ball.TrajPreview is { Enabled: true } && ball.ChargeAmnount >= 0.5f;
            default:
                return false;
        }
    }

    private static int LessonStep(GameManager game) =>
        game.TutoRunning && game.world?.Level?.GetComponent<TutoManager>() is { } lesson ? lesson.Step : -1;

    // Each ball of the player's that strikes an opponent is one occurrence.
    private bool PlayerHitLanded()
    {
        var hits = GameManager.Instance?.awards?.HitsGiven ?? 0;
        var landed = hits > _hitsSeen;
        _hitsSeen = hits;
        return landed;
    }

    // The hit's "+N" is still in the air.
    private static bool PointsTextShown()
    {
        var pool = CoreData.Instance?.GetSFXInfos(EffectType.FlyingText3D).pool;
        return pool != null && pool.NbActive > 0;
    }

    // The "+N" shown last: the running text that started most recently.
    private static EffectText3D? NewestPointsText()
    {
        var root = CoreData.Instance?.rootSpecialEffects;
        EffectText3D? newest = null;
        for (var i = 0; root != null && i < root.ChildCount; i++)
        {
            var text = root.GetChild(i).GameObject.GetComponent<EffectText3D>();
            if (text is { IsAlive: true } && text.GameObject.ActiveInHierarchy && (newest == null || text.timeAlive < newest.timeAlive))
                newest = text;
        }
        return newest;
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

    // Each enemy knocked out in view of the camera is one occurrence. The fall that wins a level (or
    // ends the lesson) is hidden at once by the end screen, so it does not count.
    private bool EnemyFell()
    {
        _entities.Clear();
        GameObject.FindObjectsOfType(_entities);
        CharacterEntity? fell = null;
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (e.IsPlayer || e.IsDestroyed || e.CurrentState != PlayerState.Dead || !_fallen.Add(e))
                continue;
            fell ??= e;
        }
        _fallen.RemoveWhere(static e => e.IsDestroyed);
        if (fell == null || GameManager.Instance is not { TutoRunning: false, world.WaitForLoad: false } || !InView(BodyOf(fell)))
            return false;
        _watched = fell;
        return true;
    }

    // Where the moment's subjects were drawn, in pixels from the bottom left, so a test can look there.
    private string DescribePoints()
    {
        var text = new StringBuilder();
        var entity = GameManager.Instance?.character?.Entity;
        if (_request.Moment == CaptureMoment.Ragdoll)
        {
            if (_watched != null)
                AddPoint(text, "fallen", BodyOf(_watched));
            return text.ToString();
        }
        if (entity != null && !entity.IsDestroyed)
            AddPoint(text, "player", entity.Transform.Position + new Vector3(0f, 1f, 0f));
        if (_request.Moment == CaptureMoment.Hit && NewestPointsText() is { } points)
            AddPoint(text, "points", points.Transform.Position);
        if (_request.Moment == CaptureMoment.Aim && entity?.Balle is { } ball && entity.Target is { } target)
        {
            AddPoint(text, "ball", ball.Transform.Position);
            AddPoint(text, "target", target.GetTransform().Position);
        }
        return text.ToString();
    }

    private static void AddPoint(StringBuilder text, string name, Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var p = camera.WorldToScreenPoint(world);
        text.Append(' ').Append(name).Append(' ')
            .Append(((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    private static Vector3 BodyOf(CharacterEntity entity) => entity.Puppet?.RagdollRoot?.Position ?? entity.Transform.Position;

    // A fall that began well inside may fly on towards the side walls, which the court framing
    // puts near the screen's edges.
    private const float StillOnEdge = 0.02f;

    // Well inside the picture (by the given side margin), clear of the header and the stick.
    private static bool InView(Vector3 point, float side = 0.1f)
    {
        var camera = Camera.Main;
        if (camera == null)
            return false;
        var v = camera.WorldToViewportPoint(point);
        return v.Z > 0f && v.X > side && v.X < 1f - side && v.Y is > 0.25f and < 0.85f;
    }
}
