/*
 * Shows a short text at the screen position of a world point, and moves, scales and fades it as
 * the effect runs. After initialisation, one of the two setup methods parents it under the effects
 * root, fills in the text and places it at once. Each later update lets the base effect advance,
 * then places it again, so it keeps to its point as the camera moves.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Effects;

/// <summary>A text on the screen placed over a world point, bouncing or falling in along its curves while it fades.</summary>
public class EffectText2D : SpecialEffect
{
    public Text? txtFlying;
    public AnimationCurve curveTxtAlpha = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve curveMoveUpDown = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Authored with the others; nothing drives it.</summary>
    public AnimationCurve curveMoveLeftRight = new();

    /// <summary>
    /// World-space shift added before projection, unlike the Offset property, which is added
    /// afterwards on the screen.
    /// </summary>
    public Vector3 offset;
    public AnimationCurve cScale = AnimationCurve.Constant(0f, 1f, 1f);
    /// <summary>
    /// Starting displacement, which shrinks to nothing as the move curve reaches 1. With the
    /// default line, 40 gives 30 at a quarter of the run; a negative value starts on the other
    /// side.
    /// </summary>
    public float fUpDown = 40f;

    [NonSerialized] private bool _isFollowChar;

    /// <summary>The vertical move, in pixels, at this moment of the run.</summary>
    public Vector3 Offset => Vector3.UnitY * fUpDown * (1f - curveMoveUpDown.Evaluate(Progress));

    /// <summary>Where the text stands over the followed player, on the current camera's screen.</summary>
    public Vector3 PosScreenFlyingTxtFollowCharacter => ToScreen(PlayerPosition + offset) + Offset;

    public override void Init()
    {
        base.Init();
        // A label that is already assigned is kept; otherwise one is looked up among the children.
        txtFlying ??= GetComponentInChildren<Text>(true);
    }

    public void SetupBouncesOnGround(string text, Color color)
    {
        var ui = CoreGameManager.Instance?.UIManager;
        if (ui?.rootAllUIEffects != null)
            Transform.SetParent(ui.rootAllUIEffects, false);
        Transform.LocalScale = Vector3.One;
        fUpDown = -22f;
        SetText(text, color);
        _isFollowChar = false;
        Place();
    }

    public void SetupFlyFromSky(string text, Color color, bool isFollowChar_)
    {
        var ui = CoreGameManager.Instance?.UIManager;
        if (ui?.rootAllUIEffects != null)
            Transform.SetParent(ui.rootAllUIEffects, false);
        Transform.LocalScale = Vector3.One;
        SetText(text, color);
        _isFollowChar = isFollowChar_;
        // Runs a full update, base step included, so the text is placed only if the effect is
        // still running; the ground variant calls Place directly.
        DoUpdate();
    }

    public override bool DoUpdate()
    {
        if (!base.DoUpdate())
            return false;
        Place();
        return true;
    }

    private void SetText(string text, Color color)
    {
        if (txtFlying == null)
            return;
        txtFlying.Content = text;
        txtFlying.Color = color;
    }

    private void Place()
    {
        // The fade follows the eased progress, while movement and scale follow the plain one.
        if (txtFlying != null)
            txtFlying.Alpha = curveTxtAlpha.Evaluate(EasedProgress);
        // Either follows the player's current position or stays at the effect's starting point;
        // both are projected anew on each call.
        var screen = _isFollowChar ? PosScreenFlyingTxtFollowCharacter : ToScreen(_posInit + offset) + Offset;
        Transform.Position = new Vector3(screen.X, screen.Y, Transform.Position.Z);
        var s = cScale.Evaluate(Progress);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>
    /// Falls back to the world origin when there is no game manager.
    /// </summary>
    private static Vector3 PlayerPosition => CoreGameManager.Instance?.GameManagerSpecific?.PosChar ?? Vector3.Zero;

    private static Vector3 ToScreen(Vector3 world)
    {
        var camera = CoreGameManager.Instance?.cam?.CamCurrent;
        // Without a camera the world coordinates pass through unchanged and are used as screen
        // coordinates.
        return camera != null ? camera.WorldToScreenPoint(world) : world;
    }
}
