using System.Numerics;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.App.Bot;

/// <summary>
/// Plays the game through the pointer only, as a person would: taps the screens' buttons, holds the
/// stick to fetch a ball, to dodge and to aim, and lifts the thumb to throw once a target is held.
/// Decisions are the <see cref="MatchPlayer"/>'s; this part moves the thumb. Every draw comes from its
/// own seeded generator, so a run with a fixed seed and frame time plays the same way each time.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private const float ScreenButtonDelay = 0.7f;

    private readonly Random _random;
    private readonly BotFinger _finger = new();
    private readonly ScreenTapper _screens = new();
    private readonly MatchPlayer _player;

    private float _screenWait;
    private CharacterEntity? _body;
    private float _screenWidth = 540f;
    private float _screenHeight = 960f;

    public AutoPlayer(int seed)
    {
        _random = new Random(seed);
        _player = new MatchPlayer(_random);
    }

    /// <summary>Taps made on screen buttons.</summary>
    public int ButtonTaps { get; private set; }

    /// <summary>Thumb lifts meant as throws (a target was held with a throwable curve).</summary>
    public int Throws { get; private set; }

    public void Poll(InputState state)
    {
        var platform = Engine.Runtime.Application.CurrentOrNull?.Platform;
        if (platform != null)
        {
            _screenWidth = platform.ScreenWidth;
            _screenHeight = platform.ScreenHeight;
        }
        var dt = Time.UnscaledDeltaTime;
        _finger.BeginFrame(dt);
        Decide(dt);
        state.SetPointer(_finger.Held, _finger.Position);
    }

    private void Decide(float dt)
    {
        var core = CoreGameManager.Instance;
        var ui = core?.UIManager;
        if (core == null || ui == null || !core.HasGameLoaded)
        {
            LiftIfDown();
            return;
        }
        if (ui.IsShowingStartScreen || ui.IsShowingDeathScreen || ui.IsShowingPopUp)
        {
            PressScreenButton(dt);
            return;
        }
        _screenWait = 0f;
        Play(dt, core);
    }

    // Waits like a person reading the screen, then taps the one button that is showing.
    private void PressScreenButton(float dt)
    {
        if (_finger.Held)
        {
            LiftIfDown();
            return;
        }
        _screenWait += dt;
        if (_screenWait < ScreenButtonDelay)
            return;
        var button = _screens.FindVisibleButton();
        if (button == null)
            return;
        _finger.Tap(ScreenTapper.ScreenRectOf(button).Center);
        _screenWait = 0f;
        ButtonTaps++;
    }

    private void Play(float dt, CoreGameManager core)
    {
        var game = GameManager.Instance;
        var player = game?.character;
        var entity = player?.Entity;
        var world = game?.world;
        var stick = player?.Joystick;
        if (game == null || world == null || player == null || entity == null || stick == null || world.WaitForLoad
            || entity.IsDead() || entity.CurrentState == PlayerState.Celebrate)
        {
            LiftIfDown();
            return;
        }
        if (entity != _body)
        {
            _body = entity;
            _player.Reset();
        }

        _player.Frame(dt, game, world, player, entity);
        if (_player.Release)
        {
            if (_finger.Held)
            {
                // The thumb stays up a moment after a throw, as a thumb does.
                _finger.Lift(Between(0.1f, 0.22f));
                Throws++;
            }
            return;
        }
        if (!_player.WantsStick)
        {
            LiftIfDown();
            return;
        }
        if (!_finger.Held)
        {
            // A new press on open ground: the floating stick comes to the thumb.
            if (_finger.CanLand && ScreenTapper.FindPlayablePoint(core.InputManager, _screenWidth, _screenHeight, out var press))
                _finger.Land(press);
            return;
        }
        var rect = ScreenTapper.ScreenRectOf(stick);
        _finger.Push(rect.Center, MathF.Max(24f, rect.Width * 0.5f), _player.Push);
    }

    private void LiftIfDown()
    {
        if (_finger.Held)
            _finger.Lift(0f);
    }

    private float Between(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}
