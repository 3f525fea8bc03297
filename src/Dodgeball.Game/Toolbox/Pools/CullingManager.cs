using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Core;
using Dodgeball.Toolbox.Things;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Toolbox.Pools;

/// <summary>
/// Keeps one bounding sphere per registered thing in a culling group that looks through the game's
/// current camera, and shows or hides a thing when its sphere enters or leaves the view. The game
/// frame owns one for free-standing things; a pool of culled things owns one sized to the pool.
/// </summary>
public sealed class CullingManager : Component
{
    public const int nbMaxCullSphereDefault = 1500;

    [NonSerialized] private int _nbMaxSpheres;
    [NonSerialized] private CoreGameManager? _game;
    [NonSerialized] private bool _isInit;
    [NonSerialized] private int _nbSpheres;
    [NonSerialized] private CullingGroup? _cullingGroup;
    [NonSerialized] private BoundingSphere[] _allCullingSpheres = Array.Empty<BoundingSphere>();
    [NonSerialized] private BaseThing?[] _allSpheresToThings = Array.Empty<BaseThing?>();
    [NonSerialized] private Action<CullingGroupEvent>? _onStateChanged;

    public bool IsInit => _isInit;

    /// <summary>Spheres in use: the group tests indices 0 to this count − 1 once told (<see cref="UpdateCullingGroup"/>).</summary>
    public int NbSpheres => _nbSpheres;

    public int Capacity => _nbMaxSpheres;

    public CoreGameManager? Game => _game;

    /// <summary>The thing of a sphere slot in use, or none.</summary>
    public BaseThing? GetThing(int index) => index >= 0 && index < _nbSpheres ? _allSpheresToThings[index] : null;

    /// <summary>Whether the group last saw the slot's sphere in view.</summary>
    public bool IsSphereVisible(int index) => _cullingGroup?.IsVisible(index) ?? false;

    /// <summary>A non-positive capacity selects <see cref="nbMaxCullSphereDefault"/>.</summary>
    public void Init(CoreGameManager? game, int nbMaxSpheres)
    {
        _cullingGroup?.Dispose();
        _game = game;
        _cullingGroup = new CullingGroup { TargetCamera = CameraOf(game), Enabled = true };
        _nbMaxSpheres = nbMaxSpheres > 0 ? nbMaxSpheres : nbMaxCullSphereDefault;
        _allCullingSpheres = new BoundingSphere[_nbMaxSpheres];
        _allSpheresToThings = new BaseThing?[_nbMaxSpheres];
        _nbSpheres = 0;
        _cullingGroup.SetBoundingSpheres(_allCullingSpheres);
        _cullingGroup.SetBoundingSphereCount(0);
        _onStateChanged ??= OnCullingStateChanged;
        _cullingGroup.OnStateChanged = _onStateChanged;
        _isInit = true;
    }

    /// <summary>Registers the thing's sphere and answers its slot, or −1 when not initialised or full.</summary>
    public int AddThingToCullingGroup(BaseThing thing)
    {
        if (!_isInit)
        {
            Log.Error("[CullingManager] AddThingToCullingGroup but _isInit is false!");
            return -1;
        }
        // A thing registered again (a pooled element handed out anew) keeps its own slot, so that
        // recycling never uses up the capacity and no stale slot drives a thing that moved on.
        var own = thing.idxBoundingSphere;
        if (OwnsSlot(thing, own))
        {
            _allCullingSpheres[own] = thing.boundingSphere;
            return own;
        }
        if (_nbSpheres >= _nbMaxSpheres)
        {
            Log.Error("[CullingManager] AddThingToCullingGroup but too many spheres already!! ME: " + this);
            return -1;
        }
        var index = _nbSpheres++;
        _allCullingSpheres[index] = thing.boundingSphere;
        _allSpheresToThings[index] = thing;
        return index;
    }

    /// <summary>Copies the thing's sphere into its slot; a thing without a slot of its own here is ignored.</summary>
    public void UpdateThingInGroup(BaseThing thing)
    {
        var index = thing.idxBoundingSphere;
        if (OwnsSlot(thing, index))
            _allCullingSpheres[index] = thing.boundingSphere;
    }

    /// <summary>
    /// Gives a thing's slot back (a destroyed thing): the last slot moves into it, so the spheres in
    /// use stay packed from 0.
    /// </summary>
    public void RemoveThingFromCullingGroup(BaseThing thing)
    {
        var index = thing.idxBoundingSphere;
        if (!OwnsSlot(thing, index))
            return;
        var last = _nbSpheres - 1;
        if (index != last)
        {
            var moved = _allSpheresToThings[last]!;
            _allCullingSpheres[index] = _allCullingSpheres[last];
            _allSpheresToThings[index] = moved;
            moved.idxBoundingSphere = index;
            _cullingGroup!.MoveSphereState(last, index);
        }
        _allSpheresToThings[last] = null;
        _nbSpheres = last;
        thing.idxBoundingSphere = -1;
        UpdateCullingGroup();
    }

    public void UpdateCullingGroup()
    {
        if (!_isInit)
        {
            Log.Error("[CullingManager] UpdateCullingGroup but _isInit is false!");
            return;
        }
        _cullingGroup!.SetBoundingSphereCount(_nbSpheres);
    }

    public void SetCullingUsage(bool isActive)
    {
        if (!_isInit)
        {
            Log.Error("[CullingManager] SetCullingUsage but _isInit is false!");
            return;
        }
        _cullingGroup!.Enabled = isActive;
    }

    /// <summary>No sphere in use any more; the things lose their slots.</summary>
    public void Reset()
    {
        for (var i = 0; i < _nbSpheres; i++)
        {
            var thing = _allSpheresToThings[i];
            if (thing != null && thing.idxBoundingSphere == i)
                thing.idxBoundingSphere = -1;
            _allSpheresToThings[i] = null;
        }
        _nbSpheres = 0;
        UpdateCullingGroup();
    }

    /// <summary>Runs the visibility test now instead of waiting for the frame's pass.</summary>
    public void EvaluateNow() => _cullingGroup?.Evaluate();

    /// <summary>The game's camera; without one the group looks through the main camera of each frame.</summary>
    private static Camera? CameraOf(CoreGameManager? game) => game?.cam?.GetComponentInChildren<Camera>(true);

    private bool OwnsSlot(BaseThing thing, int index) =>
        _isInit && index >= 0 && index < _nbSpheres && ReferenceEquals(_allSpheresToThings[index], thing);

    private void OnCullingStateChanged(CullingGroupEvent evt)
    {
        if (!_isInit)
        {
            Log.Error("[CullingManager] OnCullingStateChanged but _isInit is false!");
            return;
        }
        if (evt.Index < 0 || evt.Index >= _nbSpheres)
        {
            Log.Error("[CullingManager] OnCullingStateChanged but idx OOR evt.index: " + evt.Index + " _nbSpheres: " + _nbSpheres);
            return;
        }
        var thing = _allSpheresToThings[evt.Index];
        if (thing == null)
        {
            Log.Error("[CullingManager] OnCullingStateChanged but thing is NULL! " + evt.Index + " _nbSpheres: " + _nbSpheres);
            return;
        }
        // A thing switched off through its activation (a free pooled element) is not culling's to show.
        if (thing.IsDestroyed || !thing.IsActive)
            return;
        if (evt.IsVisible)
            thing.Show();
        else
            thing.Hide(true);
    }

    public string InfoEditor
    {
        get
        {
            var things = new List<BaseThing?>(_nbSpheres);
            for (var i = 0; i < _nbSpheres; i++)
                things.Add(_allSpheresToThings[i]);
            return "NbSphere: " + _nbSpheres + "\n" + "All Sphere Things: " + Tools.Tools.GetShortInfo(things);
        }
    }

    protected override void OnDestroy()
    {
        _cullingGroup?.Dispose();
        _cullingGroup = null;
        _isInit = false;
    }

    public override string ToString() => "[CullingManager] " + GameObject.Name + " Elemts: " + _nbSpheres + " / " + _nbMaxSpheres;
}
