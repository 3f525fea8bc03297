/*
 * Turns the object a little on each update and, while the bob height is positive, rewrites its
 * local position from the base captured in Start.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Samples.Sandbox;

/// <summary>Turns its object about an axis, and bobs it if asked.</summary>
public sealed class Spinner : Component, IUpdate
{
    private Vector3 _basePosition;

    public Vector3 Axis { get; set; } = Vector3.UnitY;
    public float DegreesPerSecond { get; set; } = 45f;
    public float BobHeight { get; set; }

    protected override void Start() => _basePosition = Transform.LocalPosition;

    public void Update()
    {
        // The new turn multiplies from the left, so Axis is read in the parent's space, not the
        // object's turned one.
        Transform.LocalRotation = QuaternionMath.AngleAxis(DegreesPerSecond * Time.DeltaTime, Axis) * Transform.LocalRotation;
        // The sine is remapped to 0..1, so a BobHeight of 2 lifts between 0 and 2 above the base,
        // never below it.
        if (BobHeight > 0)
            Transform.LocalPosition = _basePosition + new Vector3(0, BobHeight * (0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart * 2f)), 0);
    }
}
