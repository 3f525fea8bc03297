using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.App.Bot;

/// <summary>
/// Plays the game through the pointer only, as a person would: presses the screens' buttons, holds
/// the stick to fetch a ball and to dodge, and lifts the finger to throw once a target is held and
/// the ball has charged. It reacts with a delay and aims imperfectly, so it loses some levels.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private const float ReactionSeconds = 0.22f;
    private const float ScreenButtonDelay = 0.7f;
    private const float DodgeRange = 5f;

    private readonly Random _random;
    private readonly List<Button> _buttons = new();
    private readonly NavMeshPath _path = new();
    private readonly Vector3[] _corners = new Vector3[32];

    private bool _held;
    private Vector2 _position;
    private float _screenWait;
    private float _carryTime;
    private float _decisionTime;
    private float _holdAfterThrow;
    private Vector2 _wanted;
    private Vector2 _jitter;
    private int _settleFrames;
    private bool _tapping;
    private float _screenWidth = 540f;
    private float _screenHeight = 960f;

    public AutoPlayer(int seed) => _random = new Random(seed);

    /// <summary>Taps made on screen buttons, for the run report.</summary>
    public int ButtonTaps { get; private set; }

    /// <summary>Balls released towards a target.</summary>
    public int Throws { get; private set; }

    public void Poll(InputState state)
    {
        var platform = Engine.Runtime.Application.CurrentOrNull?.Platform;
        if (platform != null)
        {
            _screenWidth = platform.ScreenWidth;
            _screenHeight = platform.ScreenHeight;
        }
        Decide(Time.UnscaledDeltaTime);
        state.SetPointer(_held, _position);
    }

    private void Decide(float dt)
    {
        var core = CoreGameManager.Instance;
        var ui = core?.UIManager;
        if (core == null || ui == null || !core.HasGameLoaded)
        {
            _held = false;
            return;
        }
        if (_tapping)
        {
            // A tap lifts on the next frame, whatever the screen shows by then.
            _tapping = false;
            _held = false;
            return;
        }
        if (ui.IsShowingStartScreen || ui.IsShowingDeathScreen || ui.IsShowingPopUp)
        {
            PressScreenButton(dt);
            return;
        }
        _screenWait = 0f;
        Play(dt);
    }

    // Waits like a person reading the screen, then taps the one button that is showing.
    private void PressScreenButton(float dt)
    {
        if (_held)
        {
            _held = false;
            return;
        }
        _screenWait += dt;
        if (_screenWait < ScreenButtonDelay)
            return;
        var button = FindVisibleButton();
        if (button == null)
            return;
        _position = ScreenRectOf(button).Center;
        _held = true;
        _tapping = true;
        _screenWait = 0f;
        ButtonTaps++;
    }

    private Button? FindVisibleButton()
    {
        _buttons.Clear();
        GameObject.FindObjectsOfType(_buttons);
        Button? best = null;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsInteractable() || !IsShown(b.Transform))
                continue;
            var rect = ScreenRectOf(b);
            if (rect.Width < 8f || rect.Height < 8f)
                continue;
            // The biggest button on screen is the one the screen is about (play, continue).
            var bestRect = best == null ? default : ScreenRectOf(best);
            if (best == null || rect.Width * rect.Height > bestRect.Width * bestRect.Height)
                best = b;
        }
        return best;
    }

    private static Engine.Mathematics.Rect ScreenRectOf(Component c) => c.GetComponent<RectTransform>()?.ScreenRect ?? default;

    private static bool IsShown(Transform t)
    {
        for (var n = t; n != null; n = n.Parent)
        {
            var group = n.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && (group.Alpha < 0.5f || !group.Interactable))
                return false;
        }
        return true;
    }

    private void Play(float dt)
    {
        var game = GameManager.Instance;
        var player = game?.character;
        var entity = player?.Entity;
        var world = game?.world;
        var stick = player?.Joystick as VirtualJoystick;
        if (game == null || world == null || player == null || entity == null || stick == null || world.WaitForLoad || entity.IsDead())
        {
            _held = false;
            return;
        }

        if (_holdAfterThrow > 0f)
        {
            // The finger stays up a moment after a throw, as a thumb does.
            _holdAfterThrow -= dt;
            _held = false;
            return;
        }

        var me = entity.Transform.Position;
        _decisionTime -= dt;
        if (_decisionTime <= 0f)
        {
            _decisionTime = ReactionSeconds * (0.7f + 0.6f * (float)_random.NextDouble());
            _wanted = ChooseDirection(world, entity, me);
            var wobble = 0.25f;
            _jitter = new Vector2(((float)_random.NextDouble() - 0.5f) * wobble, ((float)_random.NextDouble() - 0.5f) * wobble);
        }

        if (entity.CarryBall)
        {
            _carryTime += dt;
            var ball = entity.Balle;
            // The preview shows a throwable curve; after an interrupted throw the next lift throws at once.
            var aimed = entity.HasTarget && ball != null && (ball.HasValidTrajectory || entity.IsThrowing);
            var charged = _carryTime >= entity.ChargeTime * (0.6f + 0.5f * (float)_random.NextDouble());
            if (_held && aimed && charged)
            {
                _held = false;
                _carryTime = 0f;
                _holdAfterThrow = 0.15f;
                Throws++;
                return;
            }
        }
        else
        {
            _carryTime = 0f;
        }

        var stickRect = ScreenRectOf(stick);
        var radius = MathF.Max(24f, stickRect.Width * 0.5f);
        var direction = _wanted + _jitter;
        if (direction.LengthSquared() > 1f)
            direction = Vector2.Normalize(direction);
        if (!_held)
        {
            // A new press on open ground: the floating stick comes to the finger.
            if (!FindPlayablePoint(CoreGameManager.Instance?.InputManager, out var press))
                return;
            _position = press;
            _held = true;
            _settleFrames = 2;
            return;
        }
        if (_settleFrames > 0)
        {
            // The thumb rests a moment while the stick settles under it.
            _settleFrames--;
            return;
        }
        _position = stickRect.Center + direction * radius * 0.95f;
    }

    private static readonly Vector2[] PressSpots =
    {
        new(0.5f, 0.3f), new(0.5f, 0.42f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.5f, 0.55f), new(0.3f, 0.5f), new(0.7f, 0.5f),
    };

    // Where a thumb can land without touching a panel of the interface (a fading screen still counts).
    private bool FindPlayablePoint(InputManager? input, out Vector2 point)
    {
        for (var i = 0; i < PressSpots.Length; i++)
        {
            point = new Vector2(PressSpots[i].X * _screenWidth, PressSpots[i].Y * _screenHeight);
            if (input == null || !OverInterface(input, point))
                return true;
        }
        point = default;
        return false;
    }

    private static bool OverInterface(InputManager input, Vector2 point)
    {
        var rects = input.allUIRect;
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (r != null && !r.IsDestroyed && r.GameObject.ActiveInHierarchy && r.ContainsScreenPoint(point))
                return true;
        }
        return false;
    }

    private Vector2 ChooseDirection(Match.World.World world, CharacterEntity entity, Vector3 me)
    {
        var dodge = DodgeDirection(world, entity, me);
        if (dodge != Vector2.Zero)
            return dodge;
        if (!entity.CarryBall)
        {
            var goal = NearestBallPlace(world, me);
            return goal == null ? Vector2.Zero : Steer(me, goal.Value, 1f);
        }
        var enemy = NearestEnemy(world, entity, me);
        if (enemy == null)
            return Vector2.Zero;
        var to = enemy.Value - me;
        to.Y = 0f;
        var distance = to.Length();
        var keep = entity.ViewDistance * 0.55f;
        if (distance > keep)
            return Steer(me, enemy.Value, 0.8f);
        // Close enough: turn to face the enemy with a small push so the body keeps aiming at it.
        var face = distance > 0.01f ? to / distance : Vector3.UnitZ;
        return new Vector2(face.X, face.Z) * 0.35f;
    }

    private Vector2 Steer(Vector3 from, Vector3 to, float speed)
    {
        var mesh = NavMesh.Active;
        var next = to;
        if (mesh != null && mesh.CalculatePath(from, to, NavMesh.AllAreas, _path) && _path.CornerCount > 1)
        {
            var count = _path.GetCornersNonAlloc(_corners);
            next = _corners[Math.Min(1, count - 1)];
        }
        var d = next - from;
        d.Y = 0f;
        if (d.LengthSquared() < 0.0001f)
            return Vector2.Zero;
        d = Vector3.Normalize(d) * speed;
        return new Vector2(d.X, d.Z);
    }

    private static Vector3? NearestBallPlace(Match.World.World world, Vector3 me)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var spawners = world.BallSpawners;
        for (var i = 0; i < spawners.Count; i++)
        {
            var s = spawners[i];
            if (s.IsDestroyed || !s.Hasball)
                continue;
            Consider(s.Transform.Position, me, ref best, ref bestDistance);
        }
        var balls = world.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (!b.IsDestroyed && b.Grounded && b.IsLoose)
                Consider(b.Transform.Position, me, ref best, ref bestDistance);
        }
        return best;
    }

    private static void Consider(Vector3 place, Vector3 me, ref Vector3? best, ref float bestDistance)
    {
        var d = Vector3.DistanceSquared(place, me);
        if (d < bestDistance)
        {
            bestDistance = d;
            best = place;
        }
    }

    private static Vector3? NearestEnemy(Match.World.World world, CharacterEntity self, Vector3 me)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var other = characters[i].Entity;
            if (other == null || other == self || other.IsDead())
                continue;
            Consider(other.Transform.Position, me, ref best, ref bestDistance);
        }
        return best;
    }

    // A ball flying at us: step across its path.
    private static Vector2 DodgeDirection(Match.World.World world, CharacterEntity self, Vector3 me)
    {
        var balls = world.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (ball.IsDestroyed || ball.Grounded || !ball.Travelling || ball.Holder == self)
                continue;
            var body = ball.GetComponent<Rigidbody>();
            var velocity = body?.Velocity ?? ball.Direction;
            var offset = me - ball.Transform.Position;
            offset.Y = 0f;
            velocity.Y = 0f;
            if (offset.Length() > DodgeRange || velocity.LengthSquared() < 0.01f || Vector3.Dot(offset, velocity) <= 0f)
                continue;
            var across = Vector3.Normalize(new Vector3(-velocity.Z, 0f, velocity.X));
            if (Vector3.Dot(across, offset) < 0f)
                across = -across;
            return new Vector2(across.X, across.Z);
        }
        return Vector2.Zero;
    }
}
