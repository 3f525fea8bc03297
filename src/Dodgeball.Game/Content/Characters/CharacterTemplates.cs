using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Content.Hud;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Content.Characters;

/// <summary>
/// The player's character (its body node named "Character", a kinematic capsule on the characters'
/// layer, the animated figure, the hearts above it and the facing arrow under it) and the target
/// marker that the main scene hands from player to player.
/// </summary>
public static class CharacterTemplates
{
    public const string Player = "Player";
    public const string TargetMarker = "TargetMarker";
    public const string PlayerDataFile = "player.json";

    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;

    /// <summary>The player's colours: a blue team shirt, so that the opponents' red reads at a glance.</summary>
    public static readonly HumanoidStyle PlayerStyle = new()
    {
        Name = "Player",
        Shirt = Color.FromHex("#2F7BFF"),
        Shorts = Color.FromHex("#F5F7FF"),
        Shoes = Color.FromHex("#1F2A44"),
        Hair = Color.FromHex("#3B2A20"),
    };

    public static void Register(TemplateRegistry registry, string contentRoot)
    {
        var player = BuildPlayer();
        TemplateData.Apply(player.GameObject, contentRoot, PlayerDataFile);
        registry.Register(Player, player.GameObject);
        registry.Register(TargetMarker, BuildTargetMarker());
    }

    /// <summary>The player with the values of the code (the data file tunes them).</summary>
    public static Character BuildPlayer()
    {
        var root = GameObject.CreateTemplate(Match.Balls.Ball.PlayerBodyName);
        var entity = BuildCharacter(root, PlayerStyle);
        var controller = root.AddComponent<Character>();
        controller.Entity = entity;
        controller.Life = 2;

        var hearts = GameObject.CreateTemplate("HeartContainer");
        hearts.Transform.SetParent(root.Transform, false);
        hearts.Transform.LocalPosition = new Vector3(0f, 2.25f, 0f);
        controller.HeartContainer = hearts;
        for (var i = 0; i < 2; i++)
        {
            var heart = HudTemplates.BuildFloatingHeart();
            heart.Transform.SetParent(hearts.Transform, false);
            heart.Transform.LocalPosition = new Vector3(i == 0 ? -0.22f : 0.22f, 0f, 0f);
            controller.Hearts.Add(heart);
        }

        var arrow = GameObject.CreateTemplate("DirectionHelper");
        arrow.Transform.SetParent(root.Transform, false);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        var shape = GameObject.CreateTemplate("Arrow");
        shape.Transform.SetParent(arrow.Transform, false);
        // Ahead of the feet along the arrow's own up axis, which the controller lays along the run.
        shape.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var look = shape.AddComponent<MeshRenderer>();
        look.Mesh = FlatShapes.Arrow("Direction Arrow", 0.45f, 0.5f, 0.14f);
        look.SharedMaterial = MatchPalette.Current.Arrow;
        controller.DirectionHelper = arrow;
        return controller;
    }

    /// <summary>
    /// The body every character shares: a kinematic capsule on the characters' layer, its entity and
    /// torso, a navigation agent, the figure, the hand that carries a ball, the feet and the point aimed at.
    /// </summary>
    public static CharacterEntity BuildCharacter(GameObject root, HumanoidStyle style)
    {
        root.Layer = GameManager.LAYER_CHARACTER;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        var entity = root.AddComponent<CharacterEntity>();
        var torso = root.AddComponent<TorsoController>();
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.45f;
        agent.StoppingDistance = 0.4f;
        entity.Agent = agent;

        var puppet = HumanFigure.Build(root, style);
        entity.Puppet = puppet;
        entity.BodyTrf = puppet.Transform;
        entity.AnimCatcher = puppet.GetComponent<AnimationCatcher>();
        entity.Torso = torso;
        torso.RootedTrfs = HumanFigure.TorsoChain(puppet);
        entity.LeftFoot = HumanFigure.Bone(root, HumanoidRig.FootL).Transform;
        entity.RightFoot = HumanFigure.Bone(root, HumanoidRig.FootR).Transform;

        var anchor = GameObject.CreateTemplate("BallAnchor");
        anchor.Transform.SetParent(HumanFigure.Bone(root, HumanoidRig.HandR).Transform, false);
        // In front of the palm, so that the ball sits before the chest in the carrying poses.
        anchor.Transform.LocalPosition = new Vector3(0f, -0.085f, -0.11f);
        entity.BallAnchor = anchor.Transform;

        var aim = GameObject.CreateTemplate("TargetPoint");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        entity.TargetPoint = aim.Transform;
        return entity;
    }

    /// <summary>A bright ring that lies on the floor under the player's target.</summary>
    public static GameObject BuildTargetMarker()
    {
        var marker = GameObject.CreateTemplate(TargetMarker);
        var palette = MatchPalette.Current;
        Flat(marker, "Ring", FlatShapes.Ring("Target Ring", 0.5f, 0.64f, 28), palette.Marker, Vector3.Zero);
        Flat(marker, "Dot", FlatShapes.Disc("Target Dot", 0.12f, 14), palette.Marker, Vector3.Zero);
        return marker;
    }

    private static void Flat(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var part = GameObject.CreateTemplate(name);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
