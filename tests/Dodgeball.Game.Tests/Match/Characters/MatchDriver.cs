using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Match.Characters;

/// <summary>
/// Runs the frame as the core and match manager would: input, then the player's controller (its late
/// step after the frame); and the listed characters' bodies without any AI, each fed the run direction
/// the test sets for it (none: no input at all), so that a test decides what they do.
/// </summary>
public sealed class MatchDriver : Component, IUpdate, ILateUpdate
{
    public GameManager? Game;
    public bool DrivePlayer = true;
    public readonly List<EntityController> Bodies = new();
    public readonly Dictionary<EntityController, Vector3> Inputs = new();

    public int Updates { get; private set; }

    public void Update()
    {
        Updates++;
        var input = Game?.GameCore?.InputManager;
        input?.DoUpdate();
        if (DrivePlayer)
            Game?.character?.DoUpdate();
        for (var i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            if (body.IsDestroyed || body.Entity == null)
                continue;
            if (Inputs.TryGetValue(body, out var direction))
            {
                body.Entity.SetSpeed(Math.Clamp(direction.Length(), body.Entity.MinSpeedMultiplier, 1f));
                body.Entity.ReceiveInput(direction);
            }
            body.Entity.DoUpdate();
        }
        input?.DoUpdateAfterAll();
    }

    public void LateUpdate()
    {
        if (DrivePlayer)
            Game?.character?.DoLateUpdate();
        for (var i = 0; i < Bodies.Count; i++)
            if (!Bodies[i].IsDestroyed)
                Bodies[i].Entity?.DoLateUpdate();
    }

    /// <summary>Drives the character's body directly with a run direction each frame.</summary>
    public void Run(EntityController body, Vector3 direction)
    {
        if (!Bodies.Contains(body))
            Bodies.Add(body);
        Inputs[body] = direction;
    }
}
