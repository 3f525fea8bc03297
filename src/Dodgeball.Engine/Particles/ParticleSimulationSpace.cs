namespace Dodgeball.Engine.Particles;

/// <summary>Where live particles are kept: moving with the emitter (Local) or left behind in the world (World).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
