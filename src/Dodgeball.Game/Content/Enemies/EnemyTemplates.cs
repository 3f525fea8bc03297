using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Hud;
using Dodgeball.Match.Tutorial;

namespace Dodgeball.Content.Enemies;

/// <summary>
/// The opponents: the AI enemy and the tutorial's passive opponent. Both share the characters'
/// body (capsule, figure, ragdoll, navigation agent), wear the red team's shirt, carry a boy's and a
/// girl's hair model of which one is shown, and a nickname above the head. Their tuning values come
/// from data files; levels override them in their scene files.
/// </summary>
public static class EnemyTemplates
{
    public const string Enemy = "Enemy";
    public const string TutoEnemy = "TutoEnemy";
    public const string EnemyDataFile = "enemy.json";
    public const string TutoEnemyDataFile = "tutoenemy.json";
    public const string GirlHairName = "GirlHair";
    public const string NicknameName = "Nickname";

    /// <summary>The nickname floats this high above the feet, over the hair.</summary>
    public const float NicknameHeight = 2.3f;

    /// <summary>The red team, so that the player's blue stands out against them at a glance.</summary>
    public static readonly HumanoidStyle EnemyStyle = new()
    {
        Name = "Enemy",
        Shirt = Color.FromHex("#FF4757"),
        Shorts = Color.FromHex("#2F3542"),
        Shoes = Color.FromHex("#FFFFFF"),
        Hair = Color.FromHex("#2D1B14"),
    };

    public static void Register(TemplateRegistry registry, string contentRoot)
    {
        var enemy = BuildEnemy();
        TemplateData.Apply(enemy.GameObject, contentRoot, EnemyDataFile);
        registry.Register(Enemy, enemy.GameObject);
        var tuto = BuildTutoEnemy();
        TemplateData.Apply(tuto.GameObject, contentRoot, TutoEnemyDataFile);
        registry.Register(TutoEnemy, tuto.GameObject);
    }

    /// <summary>The AI enemy with the values of the code (its data file tunes them).</summary>
    public static EnemyCharacter BuildEnemy()
    {
        var root = GameObject.CreateTemplate(Enemy);
        var controller = root.AddComponent<EnemyCharacter>();
        controller.Entity = CharacterTemplates.BuildCharacter(root, EnemyStyle);
        controller.Life = 1;
        (controller.BoyHairs, controller.GirlHairs) = Hairs(root);
        AddNickname(root);
        return controller;
    }

    public static TutoEnemy BuildTutoEnemy()
    {
        var root = GameObject.CreateTemplate(TutoEnemy);
        var controller = root.AddComponent<TutoEnemy>();
        controller.Entity = CharacterTemplates.BuildCharacter(root, EnemyStyle);
        controller.Life = 1;
        (controller.BoyHairs, controller.GirlHairs) = Hairs(root);
        AddNickname(root);
        return controller;
    }

    /// <summary>The rig's short hair is the boy's; the girl's is a fuller cap with a ponytail.</summary>
    private static (GameObject Boy, GameObject Girl) Hairs(GameObject root)
    {
        var head = HumanFigure.Bone(root, HumanoidRig.Head);
        var boy = HumanFigure.Bone(root, HumanoidRig.Hair);
        var girl = new GameObject(GirlHairName);
        girl.Transform.SetParent(head.Transform, false);
        var material = EnemyStyle.HairMaterial;
        Part(girl, "Cap", new Vector3(0f, 0.19f, -0.02f), new Vector3(0.33f, 0.24f, 0.34f), material);
        Part(girl, "Fringe", new Vector3(0f, 0.25f, 0.085f), new Vector3(0.26f, 0.1f, 0.12f), material);
        Part(girl, "Tail", new Vector3(0f, 0.13f, -0.17f), new Vector3(0.13f, 0.13f, 0.13f), material);
        Part(girl, "Tail end", new Vector3(0f, 0.02f, -0.2f), new Vector3(0.1f, 0.17f, 0.1f), material);
        Part(girl, "Bow", new Vector3(0f, 0.2f, -0.15f), new Vector3(0.16f, 0.06f, 0.06f), EnemyStyle.ShirtMaterial);
        girl.SetActive(false);
        return (boy, girl);
    }

    private static void AddNickname(GameObject root)
    {
        var label = new GameObject(NicknameName);
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new Vector3(0f, NicknameHeight, 0f);
        var text = label.AddComponent<WorldText>();
        text.Size = 0.3f;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.1f, 0.05f, 0.15f, 0.75f);
        label.AddComponent<EnemyNickname>().Label = text;
    }

    private static void Part(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Sphere;
        renderer.SharedMaterial = material;
    }
}
