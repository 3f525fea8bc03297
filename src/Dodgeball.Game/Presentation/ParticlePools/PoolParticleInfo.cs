namespace Dodgeball.Presentation.ParticlePools;

/// <summary>One authored burst model: its name, how many copies to make at start, and the burst to copy.</summary>
[Serializable]
public sealed class PoolParticleInfo
{
    public string name = "";
    public int count;
    public PoolParticle? Template;

    public PoolParticleInfo()
    {
    }

    public PoolParticleInfo(string name, int count, PoolParticle template)
    {
        this.name = name;
        this.count = count;
        Template = template;
    }
}
