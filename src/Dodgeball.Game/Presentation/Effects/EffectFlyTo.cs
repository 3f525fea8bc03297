using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Effects;

/// <summary>
/// An effect that flies from where it started to a UI node (a coin to the coin counter): it stays in
/// the world, with its particles, and heads for the point just in front of the camera that lies under
/// the node on screen, so it looks as if it went into the counter. It ends once arrived and faded.
/// </summary>
public class EffectFlyTo : SpecialEffect
{
    public float flightSecs = 0.7f;

    /// <summary>Progress of the flight to the blend between start and target.</summary>
    public AnimationCurve curveFlight = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>World units the path bows upwards half-way.</summary>
    public float arcHeight = 1.2f;

    /// <summary>How far in front of the camera the flight ends.</summary>
    public float arrivalDepth = 4f;

    [NonSerialized] private Transform? _target;
    [NonSerialized] private float _delay;
    [NonSerialized] private float _flown;

    public Transform? Target => _target;

    protected override bool IsBusy => _target is { IsDestroyed: false };

    /// <summary>Starts the flight after <paramref name="delaySecs"/>; the effect returns once it arrived.</summary>
    public void FlyTo(Transform target, float delaySecs)
    {
        _target = target;
        _delay = delaySecs;
        _flown = 0f;
    }

    public override void Init(Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy)
    {
        _target = null;
        base.Init(pos, rot, isPlaySound, timeToStop, timeToDestroy);
    }

    public override bool DoUpdate()
    {
        if (!base.DoUpdate())
            return false;
        if (_target == null || _target.IsDestroyed)
            return true;
        var dt = Time.DeltaTime;
        if (_delay > 0f)
        {
            _delay -= dt;
            return true;
        }
        _flown += dt;
        var f = flightSecs > 0f ? Math.Clamp(_flown / flightSecs, 0f, 1f) : 1f;
        var k = curveFlight.Evaluate(f);
        var at = Vector3.Lerp(_posInit, Arrival(), k);
        at.Y += arcHeight * 4f * k * (1f - k);
        Transform.Position = at;
        if (f >= 1f)
        {
            // Arrived: the sparkles fade out and the self-ending run returns with them.
            _target = null;
            StopFinal();
        }
        return true;
    }

    // The camera moves during the flight, so the arrival is found again each frame.
    private Vector3 Arrival()
    {
        var camera = CoreGameManager.Instance?.cam?.CamCurrent;
        var rect = _target!.GameObject.GetComponent<RectTransform>();
        if (camera == null || rect == null)
            return _target.Position;
        var screen = rect.ScreenPosition;
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, arrivalDepth));
    }
}
