using System.Numerics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// Advances the enabled particle systems and trails after the late updates, tells stopped systems'
/// objects, and draws particles, trails and lines in the 3D pass. Random draws of every system come
/// from the engine seed and the order systems first emit, so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleWorld : IEngineSystem, IWorldDrawable
{
    private readonly Application _app;
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleSystem> _stopped = new();
    private readonly List<IParticleSystemStopped> _listeners = new();
    private int _randomCount;

    private ParticleWorld(Application app)
    {
        _app = app;
    }

    /// <summary>The pull that <see cref="MainModule.GravityModifier"/> scales.</summary>
    internal Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled systems (in drawing order after a draw).</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal IReadOnlyList<TrailRenderer> Trails => _trails;
    /// <summary>Enabled lines (in drawing order after a draw).</summary>
    internal IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>Live particles of every enabled system.</summary>
    internal int ParticleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _systems.Count; i++)
                n += _systems[i].ParticleCount;
            return n;
        }
    }

    /// <summary>Adds the particle world to the application (once; later calls answer the same one).</summary>
    public static ParticleWorld Install(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var existing = app.GetSystem<ParticleWorld>();
        if (existing != null)
            return existing;
        var world = new ParticleWorld(app);
        app.AddSystem(world);
        app.Rendering.WorldDrawables.Add(world);
        return world;
    }

    /// <summary>The application's particle world, installed on first need.</summary>
    internal static ParticleWorld For(Application app) => Install(app);

    void IEngineSystem.LateAdvance(float deltaSeconds)
    {
        var real = _app.Clock.UnscaledDeltaTime;
        for (var i = 0; i < _systems.Count; i++)
            if (_systems[i].Advance(deltaSeconds, real, Gravity))
                _stopped.Add(_systems[i]);
        for (var i = 0; i < _trails.Count; i++)
            _trails[i].Advance(deltaSeconds, real);
        // Listeners run after every system has moved: they may switch objects off, which edits the lists above.
        for (var i = 0; i < _stopped.Count; i++)
            NotifyStopped(_stopped[i]);
        _stopped.Clear();
    }

    /// <summary>Draws particles, then trails, then lines, each kind by sorting order; called by the renderer in the 3D pass.</summary>
    public void Draw(IWorldDrawer drawer)
    {
        // Lower sorting orders first within each kind: particles, then trails, then lines.
        SortByOrder(_systems, static s => s.Renderer.SortingOrder);
        SortByOrder(_trails, static t => t.SortingOrder);
        SortByOrder(_lines, static l => l.SortingOrder);
        for (var i = 0; i < _systems.Count; i++)
            _systems[i].Draw(drawer);
        for (var i = 0; i < _trails.Count; i++)
            _trails[i].Draw(drawer);
        for (var i = 0; i < _lines.Count; i++)
            _lines[i].Draw(drawer);
    }

    internal void Register(ParticleSystem system) => _systems.Add(system);
    internal void Unregister(ParticleSystem system) => _systems.Remove(system);
    internal void Register(TrailRenderer trail) => _trails.Add(trail);
    internal void Unregister(TrailRenderer trail) => _trails.Remove(trail);
    internal void Register(LineRenderer line) => _lines.Add(line);
    internal void Unregister(LineRenderer line) => _lines.Remove(line);

    /// <summary>A generator for one more system, mixed from the engine seed and a running count.</summary>
    internal Random CreateRandom()
    {
        _randomCount++;
        var h = unchecked((uint)_app.Options.Seed * 0x9E3779B1u ^ (uint)_randomCount * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return new Random((int)(h & 0x7FFFFFFF));
    }

    private void NotifyStopped(ParticleSystem system)
    {
        // A listener of an earlier system may have switched this one off since.
        if (!system.IsActiveAndEnabled)
            return;
        var obj = system.GameObject;
        _listeners.Clear();
        obj.GetComponents(_listeners);
        for (var i = 0; i < _listeners.Count; i++)
            _listeners[i].OnParticleSystemStopped();
        _listeners.Clear();
        switch (system.Main.StopAction)
        {
            case ParticleStopAction.Disable:
                obj.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Core.GameObject.Destroy(obj);
                break;
        }
    }

    /// <summary>Insertion sort: stable, allocation-free and linear when the order has not changed.</summary>
    private static void SortByOrder<T>(List<T> items, Func<T, int> order)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var key = order(item);
            var j = i - 1;
            for (; j >= 0 && order(items[j]) > key; j--)
                items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }
}
