using System.Numerics;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.App.Reporting;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// A new player in the real window, with the mouse through the X server and a person's pace: a
/// click on PLAY, a drag towards the ball, the finger kept down through the catch, a lift to throw;
/// in the first level the same, to the balls on the pads. Where things are is read off the screen
/// (the camera's picture of the court, the buttons' rectangles), never from the opponents' plans.
/// The run's figures go into a report (DODGEBALL_NEW_PLAYER_REPORT names its file).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NewPlayerRunTests
{
    private const string Title = "Dodgeball new player";
    private const float Frame = 1f / 60f;
    private const float LevelLimitSeconds = 30f;
    private const int MaxFrames = 60 * 150;

    // A person's pace: a glance between two moves of the thumb, a moment to read a screen before
    // pressing its button, a moment with the ball before lifting, a moment before the next press.
    private const float Glance = 0.1f;
    private const float ReadScreen = 1.0f;
    private const float HoldBall = 0.8f;
    private const float Rest = 0.3f;

    // Where the thumb lands in play: the lower middle of the court, clear of the header and the hints.
    private static readonly Vector2 Landing = new(0.5f, 0.3f);

    [NewPlayerFact]
    public void A_new_player_wins_the_lesson_and_the_first_level_within_thirty_seconds_each()
    {
        var report = Environment.GetEnvironmentVariable("DODGEBALL_NEW_PLAYER_REPORT") is { Length: > 0 } named
            ? named
            : Path.Combine(Path.GetTempPath(), "dodgeball-new-player-" + Guid.NewGuid().ToString("N") + ".json");
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-new-player-data-" + Guid.NewGuid().ToString("N"));
        var platform = new RaylibPlatform(540, 960, Title);
        try
        {
            using var app = GameHost.Create(new RunOptions { Seed = 7, DataDirectory = data, Offline = true }, platform);
            GameHost.LoadFirstScene(app, null);
            using var tally = new MatchTally();
            using var finger = new XdoFinger(platform, Title);
            var person = new Person(finger, app);
            var frames = 0;
            while (tally.Levels.Count < 2 && frames < MaxFrames)
            {
                person.Frame(Frame);
                app.RunFrame(Frame);
                tally.AfterFrame();
                frames++;
            }
            finger.Lift();

            new RunReport
            {
                Scene = "new player",
                Frames = frames,
                SimulatedSeconds = app.Clock.UnscaledTime,
                LevelsWon = tally.LevelsWon,
                LevelsLost = tally.LevelsLost,
                Levels = tally.Levels,
                Catches = tally.Catches,
                EnemiesHit = tally.EnemiesHit,
                PlayerHitsTaken = tally.PlayerHitsTaken,
                Extra = { ["button_clicks"] = person.Clicks, ["throws"] = person.Throws },
            }.Write(report);

            Assert.True(frames > 0 && person.Clicks > 0, "the run did not play");
            var levels = string.Join(", ", tally.Levels.Select(l => $"scene {l.Scene} {(l.Won ? "won" : "lost")} in {l.Seconds:0.0} s"));
            Assert.True(tally.Levels.Count == 2, "two levels did not end within " + frames + " frames: " + levels);
            Assert.Equal((1, true), (tally.Levels[0].Scene, tally.Levels[0].Won));
            Assert.Equal((2, true), (tally.Levels[1].Scene, tally.Levels[1].Won));
            Assert.All(tally.Levels, l => Assert.True(l.Seconds <= LevelLimitSeconds, levels));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>The person at the mouse: what they look at and what their thumb does.</summary>
    private sealed class Person(XdoFinger finger, Application app)
    {
        private float _screenFor;
        private float _glanceIn;
        private float _heldBallFor;
        private float _restFor;
        private float _downFor;
        private Vector2 _stickCentre;

        public int Clicks { get; private set; }
        public int Throws { get; private set; }

        public void Frame(float dt)
        {
            var core = CoreGameManager.Instance;
            var ui = core?.UIManager;
            var game = GameManager.Instance;
            if (core is not { HasGameLoaded: true } || ui == null || game?.world == null)
                return;
            if (ui.IsShowingStartScreen || ui.IsShowingDeathScreen)
            {
                finger.Lift();
                _screenFor += dt;
                if (_screenFor < ReadScreen || game.world.WaitForLoad && ui.IsShowingStartScreen)
                    return;
                finger.Click(Centre(PlayThroughTests.FindButton(ui.IsShowingStartScreen ? "Play" : "Continue")));
                Clicks++;
                _screenFor = 0f;
                return;
            }
            if (_screenFor > 0f)
            {
                // The screen that was just left fades out first; a thumb waits for the court.
                _screenFor = 0f;
                _restFor = Rest * 2f;
            }
            var body = game.character?.Entity;
            var stick = game.character?.Joystick;
            if (body == null || stick == null || game.world.WaitForLoad || body.IsDead() || body.CurrentState == PlayerState.Celebrate)
            {
                finger.Lift();
                return;
            }
            if (_restFor > 0f)
            {
                _restFor -= dt;
                return;
            }
            if (!finger.Down)
            {
                _stickCentre = new Vector2(Landing.X * app.Platform.ScreenWidth, Landing.Y * app.Platform.ScreenHeight);
                finger.Press(_stickCentre);
                _glanceIn = Glance;
                _downFor = 0f;
                return;
            }
            _downFor += dt;
            if (!stick.IsTouched && !body.CarryBall && _downFor > Rest)
            {
                // No stick came under the thumb (it landed on a panel): lift and try again.
                finger.Lift();
                _restFor = Rest;
                return;
            }
            if (body.CarryBall)
            {
                // The ball is in hand: stand, let the throw line find the opponent, then lift.
                _heldBallFor += dt;
                if (_heldBallFor < HoldBall)
                {
                    if (finger.Position != _stickCentre)
                        finger.MoveTo(_stickCentre);
                    return;
                }
                finger.Lift();
                Throws++;
                _heldBallFor = 0f;
                _restFor = Rest;
                return;
            }
            _heldBallFor = 0f;
            _glanceIn -= dt;
            if (_glanceIn > 0f)
                return;
            _glanceIn = Glance;
            var ball = NearestBall(game.world, body.Transform.Position);
            var camera = app.Rendering.MainCamera;
            if (ball == null || camera == null)
            {
                finger.MoveTo(_stickCentre);
                return;
            }
            // Towards the ball as it shows on the screen.
            var from = Flat(camera.WorldToScreenPoint(body.Transform.Position));
            var to = Flat(camera.WorldToScreenPoint(ball.Transform.Position));
            var way = to - from;
            var radius = MathF.Max(24f, stick.GetComponent<RectTransform>()!.ScreenRect.Width * 0.5f);
            finger.MoveTo(_stickCentre + (way.LengthSquared() < 1f ? Vector2.Zero : Vector2.Normalize(way) * radius * 0.9f));
        }

        // A ball lying free if there is one; else the nearest in anyone's hands (the lesson's opponent holds the only one).
        private static Ball? NearestBall(Dodgeball.Match.World.World world, Vector3 at)
        {
            Ball? free = null, any = null;
            float freeDistance = float.MaxValue, anyDistance = float.MaxValue;
            foreach (var ball in world.Balls)
            {
                if (ball.IsDestroyed || ball.IsDisappearing || !ball.GameObject.ActiveInHierarchy)
                    continue;
                var d = Vector3.DistanceSquared(ball.Transform.Position, at);
                if (ball.Holder == null && !ball.Travelling && d < freeDistance)
                    (free, freeDistance) = (ball, d);
                if (d < anyDistance)
                    (any, anyDistance) = (ball, d);
            }
            return free ?? any;
        }

        private static Vector2 Centre(Button button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

        private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
    }
}
