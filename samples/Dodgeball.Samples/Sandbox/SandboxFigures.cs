using Dodgeball.Engine.Animation;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// The humanoid controllers the sandbox's figures play, handed in by whoever opens it: the sandbox
/// shows the engine's animation at work and owns no clip set of its own. The runner's controller
/// needs the trigger <see cref="Run"/>, the float <see cref="RunSpeed"/> and the foot events; the
/// spectators' needs the state <see cref="Idle"/>, the int <see cref="Dance"/> (0 to 2) and the
/// trigger <see cref="Cheer"/>.
/// </summary>
public sealed class SandboxFigures
{
    public const string Run = "Run";
    public const string RunSpeed = "RunSpeed";
    public const string LeftFoot = "LFoot";
    public const string RightFoot = "RFoot";
    public const string Idle = "Idle";
    public const string Dance = "Dance";
    public const string Cheer = "End";

    public SandboxFigures(AnimatorController runner, AnimatorController spectator)
    {
        Runner = runner;
        Spectator = spectator;
    }

    public AnimatorController Runner { get; }
    public AnimatorController Spectator { get; }
}
