namespace Dodgeball.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration in m/s², spread over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instantaneous impulse in N·s (depends on mass).</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity in m/s (ignores mass).</summary>
    VelocityChange,
}
