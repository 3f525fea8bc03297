using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// A polyline through the positions it holds, in world space or in its object's space, its width and
/// colour going from the start values at the first position to the end values at the last.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private int _count;
    [NonSerialized] private ParticleWorld? _world;

    /// <summary>Width in metres at the first position (0.1 by default).</summary>
    public float StartWidth { get; set; } = 0.1f;
    /// <summary>Width in metres at the last position (0.1 by default).</summary>
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Colour at the first position (white by default).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the last position (white by default).</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Positions are world points; when off they are in the object's space and follow it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last position back to the first.</summary>
    internal bool Loop { get; set; }

    /// <summary>Lines are drawn after particles and trails; among lines, lower orders first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Growing keeps the positions held and adds points at the origin; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureCapacity(value);
            if (value > _count)
                Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> positions now, so that a later <see cref="PositionCount"/> up to it does not allocate (copies keep the room).</summary>
    public void Reserve(int count) => EnsureCapacity(Math.Max(count, 0));

    /// <summary>Sets a held position (in the line's space); <paramref name="index"/> must be below <see cref="PositionCount"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Position {index} of a line of {_count}");
        _positions[index] = position;
    }

    /// <summary>A held position as stored (in the line's space); <paramref name="index"/> must be below <see cref="PositionCount"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Position {index} of a line of {_count}");
        return _positions[index];
    }

    /// <summary>Holds exactly these positions (the count follows); no allocation once the line has been this long.</summary>
    internal void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(_positions);
        _count = positions.Length;
    }

    /// <summary>Copies the positions into <paramref name="into"/>; answers how many.</summary>
    internal int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>A held position in world space.</summary>
    internal Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _world = ParticleWorld.For(GameObject.RequireApp());
        _world.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => _world?.Unregister(this);

    internal void Draw(IWorldDrawer drawer)
    {
        if (_count < 2)
            return;
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var segments = Loop ? _count : _count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Vector3.Transform(_positions[i], toWorld);
            var b = Vector3.Transform(_positions[(i + 1) % _count], toWorld);
            var u = (i + 0.5f) / segments;
            drawer.DrawLine(a, b, Mathf.LerpUnclamped(StartWidth, EndWidth, u), Color.Lerp(StartColor, EndColor, u));
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (_positions.Length < needed)
            Array.Resize(ref _positions, Math.Max(needed, Math.Max(4, _positions.Length * 2)));
    }
}
