using System.Numerics;
using Dodgeball.Content.Enemies;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;

namespace Dodgeball.Game.Tests.Match.Enemies;

/// <summary>
/// The match rig with the shipped enemy template and a navigation mesh made of floor rectangles,
/// driven as the match manager drives a level: the player's steps, then the world's, which run the
/// enemies' AI.
/// </summary>
public sealed class EnemyArena : IDisposable
{
    public EnemyArena()
    {
        EnemyTemplates.Register(Rig.App.Templates, Rig.Content);
        Rig.Driver.DrivePlayer = false;
        Driver = Rig.Game.GameObject.AddComponent<AiDriver>();
        Driver.Rig = Rig;
    }

    public MatchRig Rig { get; } = new();
    public AiDriver Driver { get; }

    /// <summary>Walkable rectangles (x0, z0, x1, z1), with no agent radius, so that tests know exactly what can be reached.</summary>
    public NavMesh Floor(params (float X0, float Z0, float X1, float Z1)[] rectangles)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0f, FloorHeight = 0f };
        foreach (var (x0, z0, x1, z1) in rectangles)
            input.FloorRegions.Add(NavMeshFloorRegion.Rectangle(x0, z0, x1, z1));
        var mesh = NavMeshBuilder.Build(input);
        NavMesh.Active = mesh;
        Rig.World.NavMesh = mesh;
        return mesh;
    }

    /// <summary>An enemy copied from the shipped template into the level, facing the given way (0: +Z).</summary>
    public EnemyCharacter AddEnemy(Vector3 position, float facingDegrees)
    {
        var copy = GameObject.Instantiate(Rig.App.Templates.Get(EnemyTemplates.Enemy), Rig.Level.Transform);
        copy.Transform.SetPositionAndRotation(position, QuaternionMath.Euler(0f, facingDegrees, 0f));
        return copy.GetComponent<EnemyCharacter>()!;
    }

    /// <summary>Registers the level (spawners, enemies, then the player at the spawn) and hands the AI its frame steps.</summary>
    public Character Start(Vector3 playerPosition, float playerFacingDegrees = 0f)
    {
        var player = Rig.StartLevel(playerPosition, playerFacingDegrees);
        // The rig's own driver would move the bodies without their AI.
        Rig.Driver.Bodies.Clear();
        Rig.Driver.Inputs.Clear();
        return player;
    }

    public Ball GiveBall(EntityController controller)
    {
        var ball = Rig.NewBall(controller.Transform.Position);
        controller.Entity!.AttachBall(ball, false);
        return ball;
    }

    public static bool IsThrowing(EntityController controller) =>
        controller.Entity!.IsThrowing || controller.Entity.CurrentState == PlayerState.WaitAnimator;

    public void Step(int frames = 1) => Rig.Step(frames);

    public void Dispose() => Rig.Dispose();
}
