using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Particles;

/// <summary>How a system's particles are drawn, and in which order among other systems and trails.</summary>
[Serializable]
public sealed class ParticleRendererModule
{
    /// <summary>On by default; off, the system still simulates but draws nothing.</summary>
    internal bool Enabled { get; set; } = true;
    /// <summary>Billboards by default.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The mesh of <see cref="ParticleRenderMode.Mesh"/>.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material of <see cref="ParticleRenderMode.Mesh"/>; its colour is tinted by each particle's.</summary>
    public Material? Material { get; set; }

    /// <summary>Lower orders draw first.</summary>
    public int SortingOrder { get; set; }
}
