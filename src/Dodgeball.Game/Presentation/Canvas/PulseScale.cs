using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Presentation.Canvas;

/// <summary>A gentle breathing of an element's scale, to draw the eye to a button; runs in real time.</summary>
public sealed class PulseScale : Component, IUpdate
{
    public float Amount = 0.05f;
    public float PeriodSeconds = 1.2f;

    private float _time;

    public void Update()
    {
        _time = (_time + Time.UnscaledDeltaTime) % PeriodSeconds;
        var s = 1f + Amount * 0.5f * (1f - MathF.Cos(_time / PeriodSeconds * 2f * MathF.PI));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
