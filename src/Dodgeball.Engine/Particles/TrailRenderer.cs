using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// A ribbon left behind by a moving object: a point each time the object has moved
/// <see cref="MinVertexDistance"/>, dropped once older than <see cref="Time"/> seconds, drawn from the
/// object (start width and colour) to the oldest point (end width and colour), evenly along its length.
/// </summary>
public sealed class TrailRenderer : Component
{
    private float _time = 5f;
    [NonSerialized] private Vector3[] _points = Array.Empty<Vector3>();
    [NonSerialized] private double[] _births = Array.Empty<double>();
    [NonSerialized] private int _first;
    [NonSerialized] private int _count;
    [NonSerialized] private double _clock;
    [NonSerialized] private Vector3 _lastLaid;
    [NonSerialized] private bool _hasLastLaid;
    [NonSerialized] private ParticleWorld? _world;

    /// <summary>Seconds a point lasts.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Width in metres at the object (0.2 by default).</summary>
    public float StartWidth { get; set; } = 0.2f;
    /// <summary>Width in metres at the oldest point (0 by default: the trail tapers).</summary>
    public float EndWidth { get; set; }
    /// <summary>Colour at the object (white by default).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the oldest point (white by default).</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>How far the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Lays new points; when off, the trail only shortens.</summary>
    internal bool Emitting { get; set; } = true;

    /// <summary>Ages points in real time, so the trail keeps fading at a time scale of 0.</summary>
    internal bool UseUnscaledTime { get; set; }

    /// <summary>Trails are drawn after particles and before lines; among trails, lower orders first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Points laid and not yet expired.</summary>
    public int PositionCount => _count;

    /// <summary>A point in world space; 0 is the oldest.</summary>
    internal Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_first + index) % _points.Length];
    }

    /// <summary>Seconds since the point was laid.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(_clock - _births[(_first + index) % _births.Length]);
    }

    /// <summary>Lays a point now, wherever the object is.</summary>
    internal void AddPosition(Vector3 position)
    {
        if (_count == _points.Length)
            Grow();
        var at = (_first + _count) % _points.Length;
        _points[at] = position;
        _births[at] = _clock;
        _count++;
        _lastLaid = position;
        _hasLastLaid = true;
    }

    /// <summary>Drops every point at once (a teleported object leaves no streak).</summary>
    internal void Clear()
    {
        _first = 0;
        _count = 0;
        _hasLastLaid = false;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _world = ParticleWorld.For(GameObject.RequireApp());
        _world.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        // Coming back elsewhere must not draw a streak from where the object left.
        Clear();
    }

    internal void Advance(float scaledSeconds, float realSeconds)
    {
        _clock += UseUnscaledTime ? realSeconds : scaledSeconds;
        while (_count > 0 && _clock - _births[_first] > _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!Emitting)
            return;
        // Measured from the last point laid, even if it has expired, so a resting object leaves no dot.
        var head = Transform.Position;
        if (!_hasLastLaid || Vector3.DistanceSquared(head, _lastLaid) >= MinVertexDistance * MinVertexDistance)
            AddPosition(head);
    }

    internal void Draw(IWorldDrawer drawer)
    {
        if (_count == 0)
            return;
        var head = Emitting ? Transform.Position : GetPosition(_count - 1);
        var length = 0f;
        var previous = head;
        for (var i = _count - 1; i >= 0; i--)
        {
            var point = GetPosition(i);
            length += Vector3.Distance(previous, point);
            previous = point;
        }
        if (length <= 0f)
            return;
        var along = 0f;
        previous = head;
        for (var i = _count - 1; i >= 0; i--)
        {
            var point = GetPosition(i);
            var segment = Vector3.Distance(previous, point);
            if (segment > 0f)
            {
                var u = (along + segment * 0.5f) / length;
                drawer.DrawLine(previous, point, Mathf.LerpUnclamped(StartWidth, EndWidth, u), Color.Lerp(StartColor, EndColor, u));
                along += segment;
            }
            previous = point;
        }
    }

    private void Grow()
    {
        var size = Math.Max(16, _points.Length * 2);
        var points = new Vector3[size];
        var births = new double[size];
        for (var i = 0; i < _count; i++)
        {
            points[i] = _points[(_first + i) % _points.Length];
            births[i] = _births[(_first + i) % _births.Length];
        }
        _points = points;
        _births = births;
        _first = 0;
    }
}
