using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles, with settings grouped the familiar way (<see cref="Main"/>,
/// <see cref="Emission"/>, <see cref="Shape"/>, colour and size over lifetime, <see cref="Renderer"/>).
/// The particle world advances it after late updates in game time (real time with
/// <see cref="MainModule.UseUnscaledTime"/>). Particles live in arrays that grow up to
/// <see cref="MainModule.MaxParticles"/> and are then reused, so steady play allocates nothing.
/// Components on the object that implement <see cref="IParticleSystemStopped"/> hear when a play has
/// ended: emission stopped and the last particle gone.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const int MinimumCapacity = 16;

    [ThreadStatic] private static Stack<List<ParticleSystem>>? _spareLists;

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private Random? _random;
    [NonSerialized] private ParticleWorld? _world;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _stopPending;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private int[] _burstsFired = Array.Empty<int>();
    [NonSerialized] private Vector3 _lastEmitterPosition;
    [NonSerialized] private bool _hasLastEmitterPosition;
    [NonSerialized] private Material? _tint;
    [NonSerialized] private Material? _tintSource;

    /// <summary>Timing, start values, space and limits of the system.</summary>
    public MainModule Main { get; private set; } = new();
    /// <summary>The rate and bursts of new particles.</summary>
    public EmissionModule Emission { get; private set; } = new();
    /// <summary>Where particles are born and which way they start.</summary>
    public ShapeModule Shape { get; private set; } = new();
    /// <summary>The colour factor over each particle's life (off by default).</summary>
    public ColorOverLifetimeModule ColorOverLifetime { get; private set; } = new();
    /// <summary>The size factor over each particle's life (off by default).</summary>
    public SizeOverLifetimeModule SizeOverLifetime { get; private set; } = new();
    /// <summary>How and in which order the particles are drawn.</summary>
    public ParticleRendererModule Renderer { get; private set; } = new();

    /// <summary>From <see cref="Play"/> until a stop, or until a finished cycle's last particle dies.</summary>
    public bool IsPlaying => _playing;

    internal bool IsStopped => !_playing;

    /// <summary>New particles are being born (playing and within the cycle).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Live particles of this system alone.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    internal float Time => _time;

    /// <summary>Emitting or holding live particles; with children, any system in the object's subtree.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren)
            return _emitting || _count > 0;
        var systems = Collect();
        var alive = false;
        for (var i = 0; i < systems.Count && !alive; i++)
            alive = systems[i]._emitting || systems[i]._count > 0;
        Release(systems);
        return alive;
    }

    /// <summary>Starts a new cycle from time 0 (particles already alive stay); a system that is emitting goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        var systems = Collect();
        for (var i = 0; i < systems.Count; i++)
            systems[i].PlaySelf();
        Release(systems);
    }

    /// <summary>Ends emission (with children: in the whole subtree); <paramref name="behavior"/> says whether live particles finish their lives or vanish now. The stop notification follows once the last particle has gone.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(behavior);
            return;
        }
        var systems = Collect();
        for (var i = 0; i < systems.Count; i++)
            systems[i].StopSelf(behavior);
        Release(systems);
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            _count = 0;
            return;
        }
        var systems = Collect();
        for (var i = 0; i < systems.Count; i++)
            systems[i]._count = 0;
        Release(systems);
    }

    /// <summary>Emits particles now from the shape, playing or not (up to the maximum).</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++)
            EmitOne(toWorld, rotation, Vector3.Zero);
    }

    /// <summary>Copies live particles into <paramref name="into"/>, oldest first; answers how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> given (up to the maximum); those with no lifetime left are dropped.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(particles.Length, Main.MaxParticles));
        EnsureCapacity(count);
        var n = 0;
        for (var i = 0; i < count; i++)
            if (particles[i].RemainingLifetime > 0f)
                _particles[n++] = particles[i];
        _count = n;
    }

    /// <summary>Replaces the live particles by all of <paramref name="particles"/> (up to the maximum).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles) => SetParticles(particles, particles.Length);

    /// <summary>The particle's colour now: start colour times the colour over lifetime.</summary>
    internal Color GetCurrentColor(in Particle particle) =>
        ColorOverLifetime.Enabled ? particle.StartColor * ColorOverLifetime.Color.Evaluate(particle.NormalizedAge) : particle.StartColor;

    /// <summary>The particle's size now: start size times the size over lifetime.</summary>
    internal float GetCurrentSize(in Particle particle) =>
        SizeOverLifetime.Enabled ? particle.StartSize * SizeOverLifetime.Size.Evaluate(particle.NormalizedAge) : particle.StartSize;

    /// <summary>Where the particle is in the world, whatever the simulation space.</summary>
    internal Vector3 GetWorldPosition(in Particle particle) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Transform.TransformPoint(particle.Position);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _world = ParticleWorld.For(GameObject.RequireApp());
        _world.Register(this);
        if (Main.PlayOnAwake)
            PlaySelf();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        // A switched-off system forgets its play: no particles left behind, no stop notification.
        _count = 0;
        _playing = false;
        _emitting = false;
        _stopPending = false;
    }

    /// <summary>One frame; true when a play has just ended and its notification is due.</summary>
    internal bool Advance(float scaledSeconds, float realSeconds, Vector3 worldGravity)
    {
        if (!_emitting && _count == 0 && !_stopPending)
            return false;
        var dt = Main.UseUnscaledTime ? realSeconds : scaledSeconds;
        if (dt > 0f)
        {
            if (_count > Main.MaxParticles)
                _count = Main.MaxParticles;
            MoveParticles(dt, worldGravity);
            if (_emitting)
                EmitForFrame(dt);
        }
        if (_stopPending && !_emitting && _count == 0)
        {
            _stopPending = false;
            _playing = false;
            return true;
        }
        return false;
    }

    internal void Draw(IWorldDrawer drawer)
    {
        if (_count == 0 || !Renderer.Enabled)
            return;
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = local ? Transform.Rotation : Quaternion.Identity;
        var mesh = Renderer.RenderMode == ParticleRenderMode.Mesh ? Renderer.Mesh : null;
        var material = Renderer.Material;
        if (mesh != null && material != null && _tintSource != material)
        {
            _tint = new Material(material);
            _tintSource = material;
        }
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var color = GetCurrentColor(p);
            var size = GetCurrentSize(p);
            if (color.A <= 0f || size <= 0f)
                continue;
            var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            if (mesh == null || material == null)
            {
                drawer.DrawBillboard(position, size, color);
                continue;
            }
            // The backend draws at once, so one tint material serves every particle in turn.
            _tint!.Unlit = material.Unlit;
            _tint.Texture = material.Texture;
            _tint.Color = material.Color * color;
            var matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            drawer.DrawMesh(mesh, _tint, matrix);
        }
    }

    private void PlaySelf()
    {
        if (_emitting)
            return;
        _playing = true;
        _emitting = true;
        _stopPending = true;
        Prepare();
        _time = 0f;
        _emitDebt = 0f;
        _hasLastEmitterPosition = false;
        Array.Clear(_burstsFired);
    }

    /// <summary>
    /// Makes now what a play needs: room for a cycle's particles, the burst counters and the random
    /// generator. A pool calls it when it makes its copies, so that a copy's first play in the middle
    /// of a match allocates nothing; a play calls it too, for systems nobody prepared.
    /// </summary>
    public void Prepare()
    {
        Reserve(ExpectedAlive());
        if (_burstsFired.Length != Emission.Bursts.Length)
            _burstsFired = new int[Emission.Bursts.Length];
        _random ??= (_world ?? ParticleWorld.For(GameObject.RequireApp())).CreateRandom();
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
            _count = 0;
    }

    private void MoveParticles(float dt, Vector3 worldGravity)
    {
        var gravity = worldGravity * Main.GravityModifier;
        if (Main.SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
                continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void EmitForFrame(float dt)
    {
        var main = Main;
        var start = _time;
        var end = start + dt;
        var emitSeconds = dt;
        if (!main.Looping && end >= main.Duration)
            emitSeconds = Math.Max(0f, main.Duration - start);

        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        var emitter = toWorld.Translation;
        var from = _hasLastEmitterPosition ? _lastEmitterPosition : emitter;
        var offset = from - emitter;

        if (Emission.Enabled)
        {
            _emitDebt += Emission.RateOverTime * emitSeconds;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            // Spread over the frame's path so a fast emitter leaves an even stream, not clumps.
            for (var i = 0; i < n; i++)
                EmitOne(toWorld, rotation, offset * (1f - (i + 1f) / n));
            FireBursts(Math.Min(end, main.Duration), toWorld, rotation);
        }

        if (end >= main.Duration)
        {
            if (main.Looping)
            {
                _time = end % main.Duration;
                Array.Clear(_burstsFired);
                if (Emission.Enabled)
                    FireBursts(_time, toWorld, rotation);
            }
            else
            {
                _time = main.Duration;
                _emitting = false;
            }
        }
        else
        {
            _time = end;
        }
        _lastEmitterPosition = emitter;
        _hasLastEmitterPosition = true;
    }

    private void FireBursts(float upTo, in Matrix4x4 toWorld, Quaternion rotation)
    {
        var bursts = Emission.Bursts;
        if (_burstsFired.Length != bursts.Length)
            _burstsFired = new int[bursts.Length];
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (_burstsFired[b] < burst.Cycles)
            {
                var at = burst.Time + _burstsFired[b] * burst.Interval;
                if (at > upTo || at > Main.Duration)
                    break;
                _burstsFired[b]++;
                for (var i = 0; i < burst.Count; i++)
                    EmitOne(toWorld, rotation, Vector3.Zero);
            }
        }
    }

    /// <summary>Births one particle from the shape, unless the system is full.</summary>
    /// <param name="toWorld">The emitter's local-to-world matrix this frame.</param>
    /// <param name="rotation">The emitter's world rotation this frame.</param>
    /// <param name="worldOffset">Where along the frame's path the emitter was, from its current position (world space only).</param>
    private void EmitOne(in Matrix4x4 toWorld, Quaternion rotation, Vector3 worldOffset)
    {
        var main = Main;
        if (_count >= main.MaxParticles)
            return;
        EnsureCapacity(_count + 1);
        var random = _random ??= (_world ?? ParticleWorld.For(GameObject.RequireApp())).CreateRandom();
        Shape.Sample(random, out var position, out var direction);
        var speed = main.StartSpeed.Evaluate(random.NextSingle());
        var lifetime = main.StartLifetime.Evaluate(random.NextSingle());
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, toWorld) + worldOffset;
            direction = Vector3.Transform(direction, rotation);
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = main.StartSize.Evaluate(random.NextSingle()),
            StartColor = main.StartColor.Evaluate(random.NextSingle()),
        };
    }

    /// <summary>How many particles the buffer holds before it has to grow.</summary>
    internal int Capacity => _particles.Length;

    /// <summary>Makes room for <paramref name="count"/> live particles now (at most the maximum), so that play does not grow the buffer.</summary>
    public void Reserve(int count) => EnsureCapacity(Math.Min(Math.Max(count, 0), Main.MaxParticles));

    // The most particles a cycle keeps alive at once: the steady rate over the longest lifetime, plus every burst.
    private int ExpectedAlive()
    {
        var expected = Emission.RateOverTime * Main.StartLifetime.Max;
        var bursts = Emission.Bursts;
        for (var i = 0; i < bursts.Length; i++)
            expected += bursts[i].Count * Math.Max(1, bursts[i].Cycles);
        return expected >= Main.MaxParticles ? Main.MaxParticles : (int)MathF.Ceiling(expected) + 1;
    }

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed)
            return;
        var size = Math.Max(MinimumCapacity, Math.Max(needed, _particles.Length * 2));
        Array.Resize(ref _particles, Math.Max(needed, Math.Min(size, Main.MaxParticles)));
    }

    private List<ParticleSystem> Collect()
    {
        var pool = _spareLists ??= new Stack<List<ParticleSystem>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<ParticleSystem>();
        GetComponentsInChildren(list);
        return list;
    }

    private static void Release(List<ParticleSystem> list)
    {
        list.Clear();
        _spareLists!.Push(list);
    }
}
