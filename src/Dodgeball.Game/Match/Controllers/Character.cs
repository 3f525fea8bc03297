using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Hud;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Input;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Match.Controllers;

/// <summary>
/// The player's controller: each frame it turns the on-screen stick into a run direction and a speed,
/// throws when the finger lifts, and keeps the player's markers (facing arrow, target marker, hearts)
/// in step. It also takes live-tuned movement values.
/// </summary>
public class Character : EntityController
{
    /// <summary>Where the target marker sits relative to the target's node.</summary>
    public static readonly Vector3 TargetHelperOffset = new(0.05f, 0.05f, 0.05f);

    public VirtualJoystick? Joystick;

    /// <summary>The flat arrow under the player that shows the facing direction.</summary>
    public GameObject? DirectionHelper;

    /// <summary>The marker that sits on the current target.</summary>
    public GameObject? TargetHelper;

    /// <summary>The node holding the heart icons above the player.</summary>
    public GameObject? HeartContainer;

    /// <summary>The heart icons; the first two show the life.</summary>
    public List<FloatingHeart> Hearts = new();

    [NonSerialized] private InputManager? _inputManager;
    [NonSerialized] private Action<TweakableChange>? _onTweakableChange;

    public InputManager? Input => _inputManager;

    public override void Init(GameManager? game)
    {
        _inputManager = game?.GameCore?.InputManager;
        base.Init(game);
        if (_onTweakableChange != null)
            return;
        _onTweakableChange = OnTweakableChange;
        GameEvent<TweakableChange>.AddListener(_onTweakableChange);
    }

    public override bool DoUpdate()
    {
        var world = _game?.world;
        if (world != null && world.WaitForLoad)
            return false;
        var entity = Entity;
        if (entity == null)
            return false;

        var canvas = _game?.GameCore?.UIManager?.CanvasManager;
        if (_inputManager != null && _inputManager.IsDragging && !CursorInfo.IsOnUI && canvas is { IsInTuto: true })
        {
            // The first drag outside any button dismisses the hint and starts the run at once.
            canvas.HideTuto();
            entity.SwitchState(PlayerState.Running);
        }

        var d = Joystick != null ? Joystick.InputDirection : Vector2.Zero;
        entity.SetSpeed(Math.Clamp(d.Length(), entity.MinSpeedMultiplier, 1f));
        entity.ReceiveInput(new Vector3(d.X, 0f, d.Y));

        UpdateTargetHelper(entity);

        if (_inputManager != null && _inputManager.IsClickReleased)
            entity.StartThrowBall();

        if (HeartContainer != null)
            HeartContainer.Transform.Rotation = Quaternion.Identity;

        return entity.DoUpdate();
    }

    private void UpdateTargetHelper(CharacterEntity entity)
    {
        if (TargetHelper == null)
            return;
        var target = entity.Target;
        if (target != null && entity.CarryBall)
            TargetHelper.Transform.Position = target.GetTransform().Position + TargetHelperOffset;
        var show = entity.CarryBall && target != null && entity.Balle!.HasValidTrajectory;
        TargetHelper.SetActive(show);
    }

    public void DoLateUpdate()
    {
        var world = _game?.world;
        if (world != null && world.WaitForLoad)
            return;
        if (Entity == null)
            return;
        Entity.DoLateUpdate();
        var facing = Entity.Direction;
        // The arrow lies flat: its forward points up and its up along the run.
        if (DirectionHelper != null && facing.LengthSquared() > 1e-12f)
            DirectionHelper.Transform.Rotation = QuaternionMath.LookRotation(Vector3.UnitY, facing);
    }

    /// <summary>The first heart is full from one life, the second from two.</summary>
    public void UpdateHearts(int currentLife)
    {
        if (Hearts.Count < 2)
        {
            Log.Error("[Character] UpdateHearts needs two hearts but has " + Hearts.Count);
            return;
        }
        Hearts[0].SetState(currentLife >= 1);
        Hearts[1].SetState(currentLife >= 2);
    }

    public void HidePlayerInterface()
    {
        HeartContainer?.SetActive(false);
        DirectionHelper?.SetActive(false);
    }

    public float GetTweakableValue(int id)
    {
        var e = Entity;
        if (e == null)
            return 0f;
        return id switch
        {
            0 => e.Speed,
            1 => e.MinSpeedMultiplier,
            2 => e.DirectionLerp,
            3 => e.ChargeTime,
            4 => e.ViewDistance,
            5 => e.ViewAngle,
            6 => e.ShootSpeed,
            7 => e.PreviewDistance,
            8 => e.CatchAngle,
            _ => 0f,
        };
    }

    public void OnTweakableChange(TweakableChange e)
    {
        var entity = Entity;
        if (entity == null)
            return;
        switch (e.id)
        {
            case 0: entity.Speed = e.value; break;
            case 1: entity.MinSpeedMultiplier = e.value; break;
            case 2: entity.DirectionLerp = e.value; break;
            case 3: entity.ChargeTime = e.value; break;
            case 4: entity.ViewDistance = e.value; break;
            case 5: entity.ViewAngle = e.value; break;
            case 6: entity.ShootSpeed = e.value; break;
            case 7: entity.PreviewDistance = e.value; break;
            case 8: entity.CatchAngle = e.value; break;
        }
    }

    protected override void OnDestroy()
    {
        // A recreated player must not leave its predecessor listening.
        if (_onTweakableChange != null)
            GameEvent<TweakableChange>.RemoveListener(_onTweakableChange);
        _onTweakableChange = null;
        base.OnDestroy();
    }
}
