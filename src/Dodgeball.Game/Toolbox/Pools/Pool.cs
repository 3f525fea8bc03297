using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Core;
using Dodgeball.Toolbox.Things;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Toolbox.Pools;

/// <summary>
/// A fixed number of copies of one or more thing templates, made once and kept hidden, handed out on
/// demand and taken back when they deactivate, so that nothing is created or destroyed during play.
/// Handing out and taking back only move references between the free list and the active set.
/// </summary>
public sealed class Pool : Component, IRandomizable
{
    /// <summary>The pool's name; the pool's object is renamed "Pool_" + name by <see cref="Init()"/>.</summary>
    public new string Name = "";
    public int NbElementsMax;
    public List<BaseThing> Templates = new();
    public float chanceSpawn;
    public bool isUpdateAllActive;
    public bool isAutoResetAll = true;
    public bool isUpdateCullingEachFrame;

    [NonSerialized] private CullingManager? _cullingManager;
    [NonSerialized] private int _nbElemsInPool;
    [NonSerialized] private string _name = "";
    [NonSerialized] private CoreGameManager? _game;
    [NonSerialized] private HashSet<BaseThing> _allObjectsActive = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private HashSet<BaseThing> _allObjRemoveFromActive = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private List<BaseThing> _allObjectsInactive = new();
    [NonSerialized] private BaseThing[] _updateSnapshot = Array.Empty<BaseThing>();
    [NonSerialized] private bool _isInit;

    /// <summary>Makes a pool object under <paramref name="parent"/> holding copies of one template, and fills it.</summary>
    public static Pool Create(string name, int nbElemMax, BaseThing template, bool isUpdate, Transform? parent)
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        var pool = obj.AddComponent<Pool>();
        pool.Name = name;
        pool.NbElementsMax = nbElemMax;
        pool.Templates.Clear();
        pool.Templates.Add(template);
        pool.isUpdateAllActive = isUpdate;
        if (template is IRandomizable randomizable)
            pool.chanceSpawn = randomizable.RandomChance;
        pool.Init();
        return pool;
    }

    public bool IsInit => _isInit;
    public float RandomChance => chanceSpawn;

    /// <summary>The pool's own culling manager, made by <see cref="Init()"/> when a template culls.</summary>
    public CullingManager? CullingManager => _cullingManager;

    /// <summary>Whether any template takes part in visibility culling.</summary>
    public bool HasCullingManager
    {
        get
        {
            for (var i = 0; i < Templates.Count; i++)
                if (Templates[i] != null && Templates[i].hasCullingBoundingSphere)
                    return true;
            return false;
        }
    }

    public int NbActive => _allObjectsActive.Count;
    public int NbInactive => _allObjectsInactive.Count;
    public int NbElemsInPool => _nbElemsInPool;
    public bool HasInactiveElement => _allObjectsInactive.Count > 0;

    public bool IsInActiveSet(BaseThing thing) => _allObjectsActive.Contains(thing);
    public bool IsFree(BaseThing thing) => _allObjectsInactive.Contains(thing);

    protected override void Awake()
    {
        if (CoreGameManager.Instance == null)
        {
            Log.Error("[Pool] Awake must be AFTER CoreGameManager Awake, see Settings->Script Execution Order");
            return;
        }
        CoreData.Instance?.RegisterPool(this);
    }

    public void Init() => Init(NbElementsMax, Name, Vector3.Zero, Vector3.One, Quaternion.Identity);

    /// <summary>Makes the copies, once; a second call does nothing.</summary>
    public void Init(int maxElements, string name, Vector3 posLocalInit, Vector3 scaleLocalInit, Quaternion rotLocalInit)
    {
        if (_isInit)
            return;
        _nbElemsInPool = Math.Max(0, maxElements);
        _name = name;
        _game = CoreGameManager.Instance;
        _allObjectsActive = new HashSet<BaseThing>(_nbElemsInPool, ReferenceEqualityComparer.Instance);
        _allObjRemoveFromActive = new HashSet<BaseThing>(_nbElemsInPool, ReferenceEqualityComparer.Instance);
        _allObjectsInactive = new List<BaseThing>(_nbElemsInPool);
        _updateSnapshot = new BaseThing[_nbElemsInPool];
        GameObject.Name = "Pool_" + name;

        if (HasCullingManager)
        {
            _cullingManager = GameObject.AddComponent<CullingManager>();
            _cullingManager.Init(_game, _nbElemsInPool);
        }

        if (_nbElemsInPool > 0 && CountTemplates() == 0)
        {
            // Nothing to copy: the pool stays empty rather than failing the whole start-up.
            Log.Error("[Pool] Init but no template to copy me: " + this);
            _nbElemsInPool = 0;
        }
        for (var i = 0; i < _nbElemsInPool; i++)
        {
            var template = PickTemplate();
            var copy = GameObject.Instantiate(template, Transform);
            copy.GameObject.Name = name + "_" + i;
            var t = copy.Transform;
            t.LocalPosition = posLocalInit;
            t.LocalScale = scaleLocalInit;
            t.LocalRotation = rotLocalInit;
            copy.GameObject.SetActive(false);
            // The flag follows the scene state, so that the first hand-out really activates the copy.
            copy.IsActive = false;
            copy.Pool = this;
            copy.Init();
            _allObjectsInactive.Add(copy);
        }
        _isInit = true;
    }

    /// <summary>Hands out the first free element, activated; none when all are out.</summary>
    public BaseThing? NextInactiveElement()
    {
        if (_allObjectsInactive.Count == 0)
        {
            if (!IsRelease)
                Log.Error("[Pool] NextInactiveElement but all are active already me: " + this);
            return null;
        }
        var element = _allObjectsInactive[0];
        _allObjectsActive.Add(element);
        // An element that went back during this frame is active again: the next update must not drop it.
        _allObjRemoveFromActive.Remove(element);
        _allObjectsInactive.RemoveAt(0);
        element.SetActive(true, true);
        if (_cullingManager != null && element.hasCullingBoundingSphere)
            element.idxBoundingSphere = _cullingManager.AddThingToCullingGroup(element);
        return element;
    }

    /// <summary>An element whose activity changed by itself reports here.</summary>
    public void OnChangeActive(BaseThing objChangedStatus, bool isActive)
    {
        var thing = objChangedStatus;
        if (isActive)
        {
            var wasLeaving = _allObjRemoveFromActive.Remove(thing);
            if (!IsRelease && !wasLeaving && _allObjectsActive.Contains(thing))
                Log.Error("[Pool] OnChangeActive to TRUE for " + thing + " but found object already in list! me: " + this);
            if (!_allObjectsInactive.Remove(thing))
                Log.Error("[Pool] OnChangeActive couldnt find object in inactive list: " + thing + " me: " + this);
            _allObjectsActive.Add(thing);
            return;
        }
        if (!_allObjRemoveFromActive.Add(thing))
            Log.Error("[Pool] OnChangeActive obj is already in removeFromActive list: " + thing + " me: " + this);
        // Listed once only: a second entry would hand the same element out twice.
        if (!_allObjectsInactive.Contains(thing))
            _allObjectsInactive.Add(thing);
    }

    /// <summary>Drops the elements that went back, updates the active ones, drops those that went back meanwhile.</summary>
    public void DoUpdate()
    {
        if (!_isInit)
            return;
        FlushRemovals();
        if (isUpdateAllActive)
        {
            // A snapshot, so that elements may take others out or send themselves back while updating.
            var count = 0;
            if (_updateSnapshot.Length < _allObjectsActive.Count)
                _updateSnapshot = new BaseThing[_allObjectsActive.Count];
            foreach (var thing in _allObjectsActive)
                _updateSnapshot[count++] = thing;
            for (var i = 0; i < count; i++)
                _updateSnapshot[i].DoUpdate();
            Array.Clear(_updateSnapshot, 0, count);
        }
        FlushRemovals();
        if (_cullingManager != null && isUpdateCullingEachFrame)
            _cullingManager.UpdateCullingGroup();
    }

    /// <summary>Every element back to the free list, and no culling spheres in use.</summary>
    public void ResetAllToInactive()
    {
        if (!_isInit)
            return;
        foreach (var thing in _allObjectsActive)
        {
            thing.SetActive(false, true);
            // An element already sent back this frame is in the free list once already.
            if (!_allObjRemoveFromActive.Contains(thing))
                _allObjectsInactive.Add(thing);
        }
        _allObjectsActive.Clear();
        _allObjRemoveFromActive.Clear();
        _cullingManager?.Reset();
    }

    public string InfoEditor =>
        "#Active: " + (_isInit ? _allObjectsActive.Count.ToString() : "pool not init") + " / " + NbElementsMax + "\n"
        + "All Active Objects: " + (_isInit ? Tools.Tools.GetFullInfo(_allObjectsActive, true) : "pool not init");

    public override string ToString() =>
        "[Pool] " + Name + " #active/#max: " + _allObjectsActive.Count + " / " + _nbElemsInPool + " at: " + Tools.Tools.GetPath(Transform);

    private static bool IsRelease => Options.Instance?.isRelease ?? false;

    private void FlushRemovals()
    {
        if (_allObjRemoveFromActive.Count == 0)
            return;
        foreach (var thing in _allObjRemoveFromActive)
            _allObjectsActive.Remove(thing);
        _allObjRemoveFromActive.Clear();
    }

    private int CountTemplates()
    {
        var n = 0;
        for (var i = 0; i < Templates.Count; i++)
            if (Templates[i] != null)
                n++;
        return n;
    }

    private BaseThing PickTemplate()
    {
        // Uniform over the templates; a missing entry is drawn again rather than copied.
        while (true)
        {
            var template = Tools.Tools.RandomItem(Templates);
            if (template != null)
                return template;
        }
    }
}
