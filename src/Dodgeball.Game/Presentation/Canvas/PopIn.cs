using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Presentation.Canvas;

/// <summary>Pops an element in (from nothing, with a small overshoot) each time it is shown, after a delay; real time.</summary>
public sealed class PopIn : Component, IUpdate
{
    public float DelaySeconds;
    public float DurationSeconds = 0.35f;

    private float _time;

    protected override void OnEnable()
    {
        _time = 0f;
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
    }

    public void Update()
    {
        if (_time > DelaySeconds + DurationSeconds)
            return;
        _time += Time.UnscaledDeltaTime;
        var u = Math.Clamp((_time - DelaySeconds) / DurationSeconds, 0f, 1f);
        var s = u <= 0f ? 0f : Easing.EaseOutBack(u);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
