using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// The pointing hand of a hint: it loops the gesture of its hint (pull back and let go, tap, swipe
/// from side to side, circle), pressing down while it "touches". An optional ring ripples out from
/// where it taps. Runs in real time, since hints are shown while the game is paused.
/// </summary>
public sealed class HintHand : Component, IUpdate
{
    public TutoType Gesture = TutoType.Tap;

    /// <summary>How far the gesture reaches, in canvas units.</summary>
    public float Reach = 220f;

    public float LoopSeconds = 1.6f;
    public Image? Ripple;

    private RectTransform? _rect;
    private Vector2 _rest;
    private float _time;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _rest = _rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnEnable() => _time = 0f;

    public void Update()
    {
        if (_rect == null)
            return;
        _time = (_time + Time.UnscaledDeltaTime) % LoopSeconds;
        var u = _time / LoopSeconds;
        var (offset, pressed) = Pose(u);
        _rect.AnchoredPosition = _rest + offset * Reach;
        var scale = pressed ? 0.88f : 1f;
        _rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (Ripple != null)
        {
            var ring = Gesture == TutoType.Tap ? (u < 0.5f ? u * 2f : 1f) : 0f;
            Ripple.Alpha = ring > 0f && ring < 1f ? 0.6f * (1f - ring) : 0f;
            var size = 0.4f + ring * 1.1f;
            Ripple.Transform.LocalScale = new Vector3(size, size, 1f);
        }
    }

    /// <summary>The hand's offset (in reaches) and whether it is pressing, at a point of the loop.</summary>
    private (Vector2 Offset, bool Pressed) Pose(float u)
    {
        switch (Gesture)
        {
            case TutoType.Sling:
                // Touch, pull down and back, hold, let go.
                if (u < 0.15f)
                    return (Vector2.Zero, u > 0.08f);
                if (u < 0.65f)
                    return (new Vector2(0.25f, -1f) * Smooth((u - 0.15f) / 0.5f), true);
                if (u < 0.8f)
                    return (new Vector2(0.25f, -1f), true);
                return (new Vector2(0.25f, -1f) * (1f - Smooth((u - 0.8f) / 0.2f)), false);
            case TutoType.SwipeSide:
                return (new Vector2(MathF.Sin(u * 2f * MathF.PI), 0f), true);
            case TutoType.SwipeAround:
                return (new Vector2(MathF.Sin(u * 2f * MathF.PI), MathF.Cos(u * 2f * MathF.PI) - 1f) * 0.6f, true);
            default:
                return (new Vector2(0f, u < 0.5f ? 0f : 0.12f * Smooth((u - 0.5f) / 0.5f)), u < 0.25f);
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
