using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Core;
using Dodgeball.Toolbox.Pools;

namespace Dodgeball.Toolbox.Things;

/// <summary>
/// The base of every visible or pooled object of the framework: one life cycle (create and
/// initialise, reset, update, activate, show and hide), a cached position, a size for range tests
/// and culling, and the link to the pool that owns it.
/// </summary>
public class BaseThing : Component
{
    private Vector3 _pos;
    private Vector3 _posInit;
    private Vector3 _posLocalInit;

    /// <summary>Radius factor of range tests and of the culling sphere.</summary>
    public float Size = 0.4f;

    private float _sizeSqrt;
    public bool hasCullingBoundingSphere;

    /// <summary>Slot in the culling manager's sphere table; −1 without one.</summary>
    [NonSerialized] public int idxBoundingSphere = -1;

    public BoundingSphere boundingSphere;
    [NonSerialized] private Pool? _pool;

    // Things start active like the objects they sit on; a pool clears the flag of its hidden copies.
    private bool _isActive = true;

    /// <summary>Copies the template, takes its component of type T and initialises it.</summary>
    public static T? CreateAndInit<T>(GameObject template, Transform? parent = null) where T : BaseThing
    {
        var copy = GameObject.Instantiate(template, parent);
        var thing = copy.GetComponent<T>();
        if (thing == null)
        {
            Log.Error("[BaseThing] CreateAndInit but no " + typeof(T).Name + " on " + template.Name);
            return null;
        }
        thing.Init();
        return thing;
    }

    /// <summary>The cached world position; writing it moves the object and its culling sphere.</summary>
    public Vector3 Position
    {
        get => _pos;
        set
        {
            Transform.Position = value;
            _pos = value;
            if (!hasCullingBoundingSphere)
                return;
            RefreshSphere();
            CullingManagerOfThing?.UpdateThingInGroup(this);
        }
    }

    public Vector3 PosInit { get => _posInit; set => _posInit = value; }
    public Vector3 PosLocalInit { get => _posLocalInit; set => _posLocalInit = value; }

    public Pool? Pool { get => _pool; set => _pool = value; }

    /// <summary>The active state as last set through <see cref="SetActive"/>; writing changes only the flag.</summary>
    public bool IsActive { get => _isActive; set => _isActive = value; }

    /// <summary>The square root of <see cref="Size"/>, computed by <see cref="Init"/>.</summary>
    public float SizeSqrt => _sizeSqrt;

    public override string ToString() =>
        GameObject.Name + " Pos: " + _pos + " Size: " + Size + " IsVisible: " + IsVisible + " IsActive: " + IsActive
        + " Pooled: " + (_pool != null ? _pool.ToString() : "no") + " Tsfm: " + Tools.Tools.GetPath(Transform);

    /// <summary>Editor hook.</summary>
    public virtual void SaveAndSerializeEditor()
    {
    }

    public virtual void Init()
    {
        _sizeSqrt = MathF.Sqrt(Size);
        // The cached position, not the scene's: a thing never moved or reset starts from zero.
        _posInit = _pos;
        _posLocalInit = Transform.LocalPosition;
        if (!hasCullingBoundingSphere)
            return;
        RefreshSphere();
        if (_pool != null)
            return;
        var manager = CoreGameManager.Instance?.CullingManager;
        if (manager == null)
        {
            Log.Error("[BaseThing] Init but no CullingManager to cull " + GameObject.Name);
            return;
        }
        idxBoundingSphere = manager.AddThingToCullingGroup(this);
    }

    /// <summary>Reads the position again; a culled thing starts hidden until its sphere comes into view.</summary>
    public virtual void Reset()
    {
        _pos = Transform.Position;
        if (!hasCullingBoundingSphere)
            return;
        RefreshSphere();
        // The manager's copy must follow too, or the thing would be culled where it was registered.
        CullingManagerOfThing?.UpdateThingInGroup(this);
        Hide(true);
    }

    public virtual bool DoUpdate() => true;

    public virtual bool DoFixedUpdate() => true;

    /// <summary>Switches the object; a change that does not come from the pool is reported to it.</summary>
    public virtual void SetActive(bool isActive_, bool isFromPool)
    {
        if (_isActive == isActive_)
            return;
        GameObject.SetActive(isActive_);
        _isActive = isActive_;
        if (!isFromPool && _pool != null)
            _pool.OnChangeActive(this, isActive_);
    }

    public virtual bool Show()
    {
        GameObject.SetActive(true);
        return true;
    }

    /// <summary>The flag matters only to sprites.</summary>
    public virtual bool Hide(bool isNeedRememberAlreadyHidden_)
    {
        GameObject.SetActive(false);
        return true;
    }

    public virtual bool IsVisible => GameObject.ActiveInHierarchy;

    /// <summary>Editor drawing of the culling sphere; nothing at run time.</summary>
    public virtual void DoGizmo(bool isSelected_)
    {
    }

    public virtual string InfoEditor
    {
        get
        {
            var text = "Is Active: " + IsActive + "\n" + "Is Visible: " + IsVisible + "\n"
                + "Pool: " + (_pool != null ? _pool.Name + " at " + Tools.Tools.GetPath(_pool.Transform) : "None") + "\n";
            if (hasCullingBoundingSphere && (CoreGameManager.Instance?.IsGameRunning ?? false) && boundingSphere.Position != _pos)
                text += "ERROR Bounding Sphere position does not match\n";
            return text;
        }
    }

    /// <summary>Within reach: squared distance against the square-root sizes scaled by local scale x.</summary>
    public bool IsInRange(BaseThing other, float marginFactor_) =>
        Vector3.DistanceSquared(_pos, other._pos)
        <= (marginFactor_ + 1f) * _sizeSqrt * Transform.LocalScale.X + other._sizeSqrt * other.Transform.LocalScale.X;

    public bool IsInRange(Vector3 point, float marginFactor_) =>
        Vector3.DistanceSquared(_pos, point) <= (marginFactor_ + 1f) * _sizeSqrt * Transform.LocalScale.X;

    protected override void OnDestroy()
    {
        // A destroyed thing gives its culling slot back, so that level after level cannot fill the table.
        if (hasCullingBoundingSphere)
            CullingManagerOfThing?.RemoveThingFromCullingGroup(this);
    }

    /// <summary>The pool's culling manager when pooled, otherwise the game frame's.</summary>
    private CullingManager? CullingManagerOfThing => _pool != null ? _pool.CullingManager : CoreGameManager.Instance?.CullingManager;

    private void RefreshSphere()
    {
        boundingSphere.Position = _pos;
        boundingSphere.Radius = Transform.LossyScale.X * Size;
    }
}
