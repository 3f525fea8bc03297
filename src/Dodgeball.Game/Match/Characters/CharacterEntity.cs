using System.Numerics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Match.Characters;

/// <summary>A character's movement, states, ball carrying, targeting, throwing and hits.</summary>
public class CharacterEntity : Targetable
{
    public float Speed;
    public float MinSpeedMultiplier;
    public float DirectionLerp;
    public float ChargeTime;
    public float ViewDistance;
    public float ViewAngle;
    public float ShootSpeed;
    public float PreviewDistance;
    public float CatchAngle;
    public NavMeshAgent? Agent;
    private PlayerState _currentState;
    private EntityController? _controller;

    public EntityController? Controller => _controller;
    public PlayerState CurrentState => _currentState;
    public bool IsPlayer => _controller is Character;

    public Vector3 ViewDirection
    {
        get
        {
            var f = Transform.Forward;
            return new Vector3(f.X, 0f, f.Z);
        }
    }

    public override void Init(Manager.GameManager game, EntityController controller)
    {
        base.Init(game, controller);
        _controller = controller;
    }

    public virtual void SwitchState(PlayerState state) => _currentState = state;
}
