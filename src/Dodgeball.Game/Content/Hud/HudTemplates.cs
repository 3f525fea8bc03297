using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Hud;

namespace Dodgeball.Content.Hud;

/// <summary>
/// The match HUD's authored objects: a floating heart for the player's heart container and the edge
/// arrow that the HUD copies under its arrow container, one per enemy.
/// </summary>
public static class HudTemplates
{
    public const string HelpArrow = "HelpArrow";
    public const string FloatingHeart = "FloatingHeart";
    public const string HeartPivot = "HeartPivot";

    public const float HeartSize = 0.34f;
    public const float FlashLength = 0.4f;
    public const float ArrowSize = 72f;

    /// <summary>Hearts lean back so that they face a camera looking down on the court.</summary>
    public const float HeartTilt = 40f;

    public static readonly Color ArrowColor = Color.FromHex("#FF2E55");

    [ThreadStatic] private static AnimatorController? _heartController;

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(HelpArrow, BuildHelpArrow().GameObject);
        registry.Register(FloatingHeart, BuildFloatingHeart().GameObject);
    }

    /// <summary>
    /// A heart icon that faces a camera looking along +Z: full or empty, with a flash (a hop and a
    /// spin) whose last frame raises "Flash", when the picture changes.
    /// </summary>
    public static FloatingHeart BuildFloatingHeart()
    {
        var root = GameObject.CreateTemplate(FloatingHeart);
        var animator = root.AddComponent<Animator>();
        animator.Controller = HeartController;
        var catcher = root.AddComponent<AnimationCatcher>();
        var heart = root.AddComponent<FloatingHeart>();

        var pivot = new GameObject(HeartPivot);
        pivot.Transform.SetParent(root.Transform, false);
        var palette = MatchPalette.Current;
        heart.FullHeart = Icon(pivot, "Full", palette.Heart, 0f);
        heart.EmptyHeart = Icon(pivot, "Empty", palette.EmptyHeart, 0f);
        heart.EmptyHeart.SetActive(false);
        heart.Animator = animator;
        heart.AnimCatcher = catcher;
        return heart;
    }

    /// <summary>An arrow on the interface canvas; hidden until its enemy leaves the screen.</summary>
    public static ScreenHelpArrow BuildHelpArrow()
    {
        var root = GameObject.CreateTemplate(HelpArrow);
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ArrowSize, ArrowSize);
        var image = root.AddComponent<Image>();
        image.Sprite = UISprite.Arrow;
        image.Color = ArrowColor;
        image.OutlineWidth = 4f;
        image.OutlineColor = Color.White;
        image.ShadowOffset = new Vector2(0f, -4f);
        image.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        image.RaycastTarget = false;
        var arrow = root.AddComponent<ScreenHelpArrow>();
        arrow.Image = image;
        return arrow;
    }

    /// <summary>Still, or the flash: one hop with a full turn, "Flash" at its end.</summary>
    public static AnimatorController HeartController
    {
        get
        {
            if (_heartController != null)
                return _heartController;
            var controller = new AnimatorController("FloatingHeart");
            controller.AddTrigger(Match.Hud.FloatingHeart.FlashTrigger);
            var still = new AnimationClip("HeartStill", 1f, loop: true);
            still.Track(HeartPivot).Rotation(0f, Quaternion.Identity).Position(0f, Vector3.Zero);
            var flash = new AnimationClip("HeartFlash", FlashLength);
            flash.Track(HeartPivot)
                .Position(0f, Vector3.Zero)
                .Position(FlashLength * 0.45f, new Vector3(0f, 0.22f, 0f))
                .Position(FlashLength, Vector3.Zero)
                .Rotation(0f, Quaternion.Identity)
                .Rotation(FlashLength * 0.25f, QuaternionMath.Euler(0f, 90f, 0f))
                .Rotation(FlashLength * 0.5f, QuaternionMath.Euler(0f, 180f, 0f))
                .Rotation(FlashLength * 0.75f, QuaternionMath.Euler(0f, 270f, 0f))
                .Rotation(FlashLength, Quaternion.Identity);
            flash.AddEvent(FlashLength, Match.Hud.FloatingHeart.FlashEvent);
            var stillState = controller.AddState("Still", still);
            var flashState = controller.AddState("Flash", flash);
            controller.DefaultState = stillState;
            controller.AddAnyStateTransition(flashState).If(Match.Hud.FloatingHeart.FlashTrigger).AllowSelf();
            flashState.AddTransition(stillState).WithExitTime(1f);
            controller.Compile();
            _heartController = controller;
            return controller;
        }
    }

    private static GameObject Icon(GameObject pivot, string name, Material material, float z)
    {
        var icon = new GameObject(name);
        icon.Transform.SetParent(pivot.Transform, false);
        icon.Transform.LocalPosition = new Vector3(0f, 0f, z);
        icon.Transform.LocalRotation = QuaternionMath.Euler(HeartTilt, 0f, 0f);
        var renderer = icon.AddComponent<MeshRenderer>();
        renderer.Mesh = FlatShapes.Heart("Heart " + name, HeartSize, 28);
        renderer.SharedMaterial = material;
        return icon;
    }
}
