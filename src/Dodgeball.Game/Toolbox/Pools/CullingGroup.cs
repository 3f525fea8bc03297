using System.Numerics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Toolbox.Pools;

/// <summary>
/// Bounding spheres tested against a camera's view once a frame, before drawing; a sphere whose
/// visibility changed is reported through <see cref="OnStateChanged"/>. Only the first
/// <see cref="Count"/> spheres of the given array are tested; a sphere starts out of view, so the
/// first report of one in view says it became visible.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private readonly Plane[] _planes = new Plane[6];
    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private bool[] _visible = Array.Empty<bool>();
    private int _count;
    private CullingSystem? _system;

    /// <summary>Makes a group evaluated by the running application each frame.</summary>
    public CullingGroup()
    {
        var app = Application.CurrentOrNull;
        if (app != null)
        {
            _system = CullingSystem.Of(app);
            _system.Add(this);
        }
    }

    /// <summary>The camera whose view is tested; the main camera when none is set.</summary>
    public Camera? TargetCamera { get; set; }

    public bool Enabled { get; set; } = true;

    public Action<CullingGroupEvent>? OnStateChanged { get; set; }

    public int Count => _count;

    public bool IsDisposed { get; private set; }

    /// <summary>The array is shared, not copied: later writes into it are seen by the next evaluation.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        _spheres = spheres;
        _visible = new bool[spheres.Length];
        _count = 0;
    }

    /// <summary>How many spheres, from index 0, take part; spheres that leave count as out of view again.</summary>
    public void SetBoundingSphereCount(int count)
    {
        count = Math.Clamp(count, 0, _spheres.Length);
        for (var i = count; i < _count; i++)
            _visible[i] = false;
        _count = count;
    }

    /// <summary>Moves a sphere's last seen visibility to another slot, for a table kept packed from 0.</summary>
    public void MoveSphereState(int from, int to)
    {
        if (from < 0 || from >= _visible.Length || to < 0 || to >= _visible.Length || from == to)
            return;
        _visible[to] = _visible[from];
        _visible[from] = false;
    }

    public bool IsVisible(int index) => index >= 0 && index < _count && _visible[index];

    /// <summary>Tests every sphere in use and reports the changes; nothing without a camera.</summary>
    public void Evaluate()
    {
        if (!Enabled || IsDisposed)
            return;
        var camera = TargetCamera;
        if (camera == null || camera.IsDestroyed)
            camera = Camera.Main;
        if (camera == null)
            return;
        camera.CalculateFrustumPlanes(_planes);
        // A report may add or remove spheres; the count is read again each step.
        for (var i = 0; i < _count; i++)
        {
            var sphere = _spheres[i];
            var visible = IsInside(sphere);
            if (visible == _visible[i])
                continue;
            _visible[i] = visible;
            OnStateChanged?.Invoke(new CullingGroupEvent(i, visible, !visible));
            if (IsDisposed || !Enabled)
                return;
        }
    }

    private bool IsInside(in BoundingSphere sphere)
    {
        for (var p = 0; p < _planes.Length; p++)
            if (Plane.DotCoordinate(_planes[p], sphere.Position) < -sphere.Radius)
                return false;
        return true;
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        OnStateChanged = null;
        _system?.Remove(this);
        _system = null;
    }
}
