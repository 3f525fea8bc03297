using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Engine.Core;

/// <summary>
/// An object of the scene: a name, tag and layer, a transform, components and an active flag.
/// Objects created while a scene is loading belong to that scene; templates belong to no scene and
/// never receive life-cycle calls.
/// </summary>
public sealed class GameObject
{
    internal const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    [ThreadStatic] private static long _createdCount;

    private bool _activeSelf = true;
    private Scene? _scene;
    private readonly Application? _app;

    /// <summary>Scene objects (not templates) created on this thread so far, copies included; a run reads it to prove play makes none.</summary>
    public static long CreatedCount => _createdCount;

    internal static void CountCopies(int objects) => _createdCount += objects;

    /// <summary>An object in the scene being loaded, else the active scene of the current application; outside any application it belongs to no scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, SceneManager.SceneForNewObjects, false, SceneManager.App)
    {
    }

    private GameObject(string name, Scene? scene, bool isTemplate, Application? app)
    {
        Name = name;
        _app = scene?.App ?? app;
        IsTemplate = isTemplate;
        if (!isTemplate)
            _createdCount++;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _scene = scene;
        scene?.Joined();
        scene?.AddRoot(this);
    }

    /// <summary>A template: an object of no scene that is only read and copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true, SceneManager.App);

    /// <summary>An object created in a given scene, whether or not it is the active one.</summary>
    internal static GameObject CreateIn(Scene scene, string name) => new(name, scene, false, scene.App);

    /// <summary>The object's name, which look-ups by name match exactly.</summary>
    public string Name { get; set; }
    /// <summary>A label that game code compares with <see cref="CompareTag"/>; "Untagged" by default.</summary>
    public string Tag { get; set; } = Untagged;
    /// <summary>The layer, 0 to 31: physics collision tables and layer masks test it as a bit. 0 by default.</summary>
    public int Layer { get; set; }
    /// <summary>The object's placement; every object has exactly one.</summary>
    public Transform Transform { get; }
    /// <summary>Whether the object is a template: of no scene, only read and copied, never receiving life-cycle calls.</summary>
    public bool IsTemplate { get; private set; }
    /// <summary>True once the object has been destroyed; it must not be used any more.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True from a destroy request until the end of the frame, when the destroy happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The application the object was made in: its components run, draw and start routines there.</summary>
    internal Application? App => _scene?.App ?? _app;

    /// <summary>The application, for what needs one: an object made outside any cannot run.</summary>
    internal Application RequireApp() => App ?? throw new InvalidOperationException("'" + Name + "' was made outside any application");

    /// <summary>The scene the object belongs to, null for templates and their parts.</summary>
    public Scene? Scene => _scene;

    /// <summary>The object's own active flag, whatever its parents'; see <see cref="ActiveInHierarchy"/>.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Receiving life-cycle calls: active in the hierarchy, in a running scene, not a template.</summary>
    internal bool IsLive => ActiveInHierarchy && !IsDestroyed && _scene is { IsRunning: true };

    internal List<Component> ComponentList => _components;

    /// <summary>Changes whenever a component is added or removed, so that look-ups over the list can be cached.</summary>
    internal int ComponentVersion { get; private set; }
    /// <summary>The number of components, the transform (always at 0) included.</summary>
    public int ComponentCount => _components.Count;
    /// <summary>The component at an index in [0, <see cref="ComponentCount"/>), in the order added.</summary>
    public Component GetComponentAt(int index) => _components[index];

    /// <summary>Whether the object's tag is exactly this one.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Whether the object is non-null and not destroyed.</summary>
    public static bool Exists(GameObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Sets the object's own active flag; children follow, and components receive OnEnable/OnDisable. Ignored on a destroyed object.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>Recomputes the active-in-hierarchy flags of this subtree and fires the calls that follow.</summary>
    internal void RefreshHierarchy()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        var wasLive = IsLive;
        ActiveInHierarchy = active;
        var live = IsLive;
        if (wasLive && !live)
            App?.Routines.StopAllOn(this);
        for (var i = 0; i < _components.Count; i++)
            Lifecycle.Reconcile(_components[i]);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.RefreshHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene, bool isTemplate)
    {
        if (!ReferenceEquals(_scene, scene))
        {
            _scene?.Left();
            scene?.Joined();
        }
        _scene = scene;
        IsTemplate = isTemplate;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.SetSceneRecursive(scene, isTemplate);
    }

    /// <summary>Adds a new component of type T; a live object calls its Awake and OnEnable at once. Throws on a destroyed object.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a new component of a component type (not abstract, not a transform); see <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException("Not a component type that can be added: " + type.Name, nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to the destroyed object " + Name);
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        Lifecycle.Reconcile(component);
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
            ComponentVersion++;
    }

    /// <summary>The first component of type T on this object (interfaces allowed), or null; destroyed ones are skipped.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsComponentDestroyed)
                return t;
        return null;
    }

    internal bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    /// <summary>Adds to <paramref name="into"/> every component of type T on this object, in order; destroyed ones are skipped.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsComponentDestroyed)
                into.Add(t);
    }

    /// <summary>Depth-first over this object and its children; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Adds to <paramref name="into"/> every component of type T on this object and below it, depth first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(into);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in game time).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        var app = obj.App;
        if (app == null || obj.IsTemplate)
        {
            DestroyImmediate(obj);
            return;
        }
        app.Destroyer.Schedule(obj, delaySeconds);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        if (component is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
        var app = component.GameObject.App;
        if (app == null)
        {
            Lifecycle.DestroyComponent(component);
            return;
        }
        app.Destroyer.Schedule(component);
    }

    /// <summary>Destroys at once: for templates, tools and tests, never from inside a frame's iteration.</summary>
    public static void DestroyImmediate(GameObject obj) => Lifecycle.DestroyObject(obj);

    /// <summary>Copies a template or live object; the copy goes into the loading or active scene, or under the parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies a template or live object and places the copy at a world position and rotation, under the parent when given.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Copies the object that holds the component and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.GameObject, parent, false);
        return (T)ObjectCloner.FindCounterpart(original, original.GameObject, copy);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.RequireApp().Scenes.DontDestroyOnLoad(obj);

    /// <summary>The first active object of this name in the current application's loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.Current.FindObject(name);

    internal static GameObject? FindWithTag(string tag) => SceneManager.Current.FindObjectWithTag(tag);

    /// <summary>The first component of type T in the current application's loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>Adds to <paramref name="into"/> every component of type T in the current application's loaded scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class =>
        SceneManager.Current.FindObjectsOfType(into, includeInactive);

    internal void DetachFromScene()
    {
        _scene?.RemoveRoot(this);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
