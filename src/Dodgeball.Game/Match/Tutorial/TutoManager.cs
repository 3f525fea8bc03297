using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Hud;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Presentation.Texts;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Tutorial;

/// <summary>
/// The first-play lesson against one passive opponent: turn to face it, catch the ball it throws,
/// then throw the ball back. While the lesson runs it drives both characters itself; the match
/// manager and the world stand aside.
/// </summary>
public sealed class TutoManager : Component, IUpdate, ILateUpdate
{
    /// <summary>How closely the player must face the opponent for it to throw, in degrees.</summary>
    public const float FacingTolerance = 10f;

    public EntityController? PlayerController;
    public Character? Player;
    public TutoEnemy? EnemyController;
    public Ball? BallTemplate;
    /// <summary>The registered template the ball is taken from when the level names no ball object.</summary>
    public string BallTemplateName = "Ball";
    public string OrientationText = "Turn towards your opponent!";
    public string ShootText = "Release to throw it back!";
    /// <summary>When set, the texts come from the text table in the player's language.</summary>
    public TypeOfText OrientationTextType = new();
    public TypeOfText ShootTextType = new();

    [NonSerialized] private GameManager? _game;
    [NonSerialized] private bool _started;
    [NonSerialized] private int _step;
    [NonSerialized] private string _normalTutoText = "";
    [NonSerialized] private Action<EndLevel>? _onEndTuto;
    [NonSerialized] private bool _listening;

    public int Step => _step;

    /// <summary>The step in which the player holds the caught ball and is asked to throw it back.</summary>
    public const int StepCaught = 2;

    /// <summary>The step after the ball went back.</summary>
    public const int StepThrownBack = 3;

    public bool Started => _started;

    public void Init(GameManager game, Character? player)
    {
        _step = 0;
        _game = game;
        var label = game.uiManager?.TutoText;
        if (label != null)
        {
            _normalTutoText = label.Content;
            label.Content = Localised(OrientationTextType, OrientationText);
        }

        PlayerController = player;
        Player = player;
        EnemyController ??= GetComponentInChildren<TutoEnemy>(includeInactive: true);
        player?.Init(game);
        EnemyController?.Init(game);

        var enemy = EnemyController?.Entity;
        var template = BallTemplate ?? FindBallTemplate();
        if (enemy != null && template != null)
        {
            var ball = GameObject.Instantiate(template, Transform);
            ball.GameObject.SetActive(true);
            ball.Init(game, 0.1f);
            ball.Transform.LocalScale = new Vector3(template.Scale);
            // Like a spawner's, so the world clears it with the level.
            game.world?.RegisterNewBall(ball);
            enemy.AttachBall(ball, false);
            enemy.SwitchState(PlayerState.ActiveIdle);
        }

        _started = true;
        game.TutoRunning = true;
    }

    public void Update()
    {
        var enemy = EnemyController != null ? EnemyController.Entity : null;
        enemy?.DoUpdate();
        var player = Player;
        if (player != null && player.HeartContainer != null)
            player.HeartContainer.Transform.Rotation = Quaternion.Identity;
        if (!_started || player == null || player.Entity == null || player.IsDestroyed)
            return;
        var body = player.Entity;
        var core = _game?.GameCore;
        var input = core?.InputManager;
        var canvas = core?.UIManager?.CanvasManager;

        if (_step == 0 && enemy != null && IsFacingEachOther(body, enemy))
        {
            enemy.ForceTargeting(body);
            enemy.StartThrowBall();
            body.ReceiveInput(Vector3.Zero);
            _step = 1;
            return;
        }
        if (_step == 1 && body.CarryBall)
        {
            var label = _game?.uiManager?.TutoText;
            if (label != null)
                label.Content = Localised(ShootTextType, ShootText);
            canvas?.ShowTuto(true, 1);
            _step = 2;
        }
        if (_step == 0 && input != null && input.IsDragging && !CursorInfo.IsOnUI && canvas is { IsInTuto: true })
        {
            canvas.HideTuto();
            body.SwitchState(PlayerState.Running);
        }

        // While the ball comes in, and until it is thrown back, the player stands facing the
        // opponent whatever the stick says: a finger still down from the turn must not run the
        // player past the opponent before the release.
        var d = _step is 1 or 2 || player.Joystick == null ? Vector2.Zero : player.Joystick.InputDirection;
        body.SetSpeed(Math.Clamp(d.Length(), body.MinSpeedMultiplier, 1f));
        body.ReceiveInput(new Vector3(d.X, 0f, d.Y));
        // Standing still takes no aim by itself; the marker shows what the release will hit.
        if (_step == 2 && body.CarryBall && body.CurrentState != PlayerState.WaitAnimator)
            body.Targeting(true);
        UpdateTargetHelper(player, body);

        // After the lesson's throw the player may still hold a ball (the throw was cut short by a
        // block, or a missed ball was picked up again): a release throws it as in the match.
        if (_step >= 2 && input != null && input.IsClickReleased && body.CarryBall)
        {
            body.StartThrowBall();
            if (_step == 2 && body.IsThrowing)
            {
                canvas?.HideTuto();
                _step = 3;
                _onEndTuto ??= OnEndTuto;
                if (!_listening)
                    GameEvent<EndLevel>.AddListener(_onEndTuto);
                _listening = true;
            }
        }
        body.DoUpdate();
    }

    public void LateUpdate()
    {
        var enemy = EnemyController != null ? EnemyController.Entity : null;
        enemy?.DoLateUpdate();
        var player = Player;
        if (!_started || player == null || player.Entity == null || player.IsDestroyed)
            return;
        player.Entity.DoLateUpdate();
        var facing = player.Entity.Direction;
        if (player.DirectionHelper != null && facing.LengthSquared() > 1e-12f)
            player.DirectionHelper.Transform.Rotation = QuaternionMath.LookRotation(Vector3.UnitY, facing);
    }

    public void OnEndTuto(EndLevel e)
    {
        var label = _game?.uiManager?.TutoText;
        if (label != null)
            label.Content = _normalTutoText;
        StopListening();
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>True when the player's facing, reversed, is within the tolerance of the opponent's facing.</summary>
    public static bool IsFacingEachOther(CharacterEntity player, CharacterEntity opponent) =>
        Vector3Math.Angle(-player.Direction, opponent.Direction) <= FacingTolerance;

    private static void UpdateTargetHelper(Character player, CharacterEntity body)
    {
        var helper = player.TargetHelper;
        if (helper == null)
            return;
        var target = body.Target;
        if (target != null && body.CarryBall)
            helper.Transform.Position = target.GetTransform().Position + Character.TargetHelperOffset;
        helper.SetActive(body.CarryBall && target != null && body.Balle!.HasValidTrajectory);
    }

    private void StopListening()
    {
        if (_listening && _onEndTuto != null)
            GameEvent<EndLevel>.RemoveListener(_onEndTuto);
        _listening = false;
    }

    private Ball? FindBallTemplate()
    {
        var templates = Engine.Runtime.Application.CurrentOrNull?.Templates;
        if (templates == null || !templates.TryGet(BallTemplateName, out var template))
            return null;
        return template.GetComponent<Ball>();
    }

    private static string Localised(TypeOfText type, string fallback) =>
        type.IsNone ? fallback : type.TextLocalized;
}
