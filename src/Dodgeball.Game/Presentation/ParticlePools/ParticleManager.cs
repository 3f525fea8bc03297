using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.ParticlePools;

/// <summary>
/// Plays short one-shot bursts by name from pools of ready copies, growing a pool by one copy when
/// every copy is busy. A burst returns to its pool by itself when its particle system stops.
/// </summary>
public class ParticleManager : Component
{
    /// <summary>Where copies are made and where they wait while idle.</summary>
    public Transform? Container;

    public List<PoolParticleInfo> ParticleModels = new();

    // An alternative model list for a named pack; nothing sets a pack, so lookups use ParticleModels.
    [NonSerialized] private string _activePack = "";
    [NonSerialized] private readonly List<PoolParticleInfo> _overrideModels = new();
    [NonSerialized] private readonly Dictionary<string, List<PoolParticle>> _pool = new(StringComparer.Ordinal);

    public string ActivePack => _activePack;

    /// <summary>Copies held for the name, busy ones included; 0 for a name without a pool.</summary>
    public int CountOf(string name) => _pool.TryGetValue(name, out var list) ? list.Count : 0;

    /// <summary>Copies of the name showing now.</summary>
    public int CountPlaying(string name)
    {
        if (!_pool.TryGetValue(name, out var list))
            return 0;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].GameObject.ActiveInHierarchy)
                n++;
        return n;
    }

    public virtual void Init()
    {
        _activePack = "";
        for (var i = 0; i < ParticleModels.Count; i++)
            InitParticlePool(ParticleModels[i].name, ParticleModels[i].count);
        _overrideModels.Clear();
    }

    public void InitParticlePool(string name, int count)
    {
        var model = FindParticle(name);
        if (model?.Template == null)
            return;
        if (!_pool.TryGetValue(name, out var list))
        {
            list = new List<PoolParticle>(Math.Max(count, 1));
            _pool.Add(name, list);
        }
        var container = Container != null ? Container : Transform;
        for (var i = 0; i < count; i++)
        {
            var copy = GameObject.Instantiate(model.Template.GameObject, Vector3.Zero, Quaternion.Identity, container);
            var particle = copy.GetComponent<PoolParticle>()!;
            particle.Init(container);
            copy.SetActive(false);
            list.Insert(0, particle);
        }
    }

    /// <summary>Shows one burst at the placement, under <paramref name="container"/> (top level without one); none for a name without a pool.</summary>
    public PoolParticle? PlayParticle(string name, Vector3 position, Quaternion rotation, Transform? container)
    {
        if (!_pool.ContainsKey(name))
            return null;
        var particle = GetParticle(name);
        if (particle == null)
            return null;
        var t = particle.Transform;
        t.SetPositionAndRotation(position, rotation);
        t.SetParent(container, true);
        particle.GameObject.SetActive(true);
        return particle;
    }

    /// <summary>
    /// A free copy: the most recently added one that is not showing (idle, or stranded under something
    /// switched off), or a new one when all are busy.
    /// </summary>
    public PoolParticle? GetParticle(string name)
    {
        if (!_pool.TryGetValue(name, out var list))
            return null;
        // Copies destroyed with whatever they were attached to are forgotten here.
        list.RemoveAll(static p => p.IsDestroyed);
        for (var i = 0; i < list.Count; i++)
            if (!list[i].GameObject.ActiveInHierarchy)
                return list[i];
        InitParticlePool(name, 1);
        return list.Count > 0 ? list[0] : null;
    }

    public PoolParticleInfo? FindParticle(string name)
    {
        var models = _activePack.Length > 0 ? _overrideModels : ParticleModels;
        for (var i = 0; i < models.Count; i++)
            if (models[i].name == name)
                return models[i];
        return null;
    }

    public void ClearAll()
    {
        foreach (var list in _pool.Values)
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed)
                    GameObject.Destroy(list[i].GameObject);
        _pool.Clear();
    }
}
