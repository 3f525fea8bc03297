namespace Dodgeball.Engine.Particles;

/// <summary>Where live particles are kept: moving with the emitter (Local) or left behind in the world (World).</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Positions are in the emitter's space; moving the emitter carries its particles.</summary>
    Local,
    /// <summary>Positions are world points; particles stay behind when the emitter moves.</summary>
    World,
}
