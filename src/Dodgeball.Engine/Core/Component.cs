using System.Collections;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a <see cref="Core.GameObject"/>. Life-cycle calls arrive in this
/// order: Awake (first activation), OnEnable, Start (before the first update), OnDisable, OnDestroy.
/// Per-frame calls come only through <see cref="IUpdate"/>, <see cref="ILateUpdate"/> and
/// <see cref="IFixedUpdate"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsEnabledCalled;
    internal bool IsStartPending;
    internal bool IsComponentDestroyed;
    internal bool IsDestroyPending;

    // The passes that last called this component, so that one switched off and on again during a
    // pass (a pooled object reset, say) is not called twice in it.
    internal int UpdatePass;
    internal int LateUpdatePass;
    internal int FixedUpdatePass;

    /// <summary>The object the component is on; throws for a component not (or no longer) attached.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");
    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The application the component's object was made in; null for one made outside any.</summary>
    internal Application? App => _gameObject?.App;
    /// <summary>The name of the component's object; setting it renames the object.</summary>
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    /// <summary>The tag of the component's object; setting it retags the object.</summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>Whether this component takes part; switching it fires OnEnable/OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_gameObject != null)
                Lifecycle.Reconcile(this);
        }
    }

    /// <summary>Whether the component is enabled and has had its OnEnable call (its object is live and active).</summary>
    public bool IsActiveAndEnabled => _enabled && IsEnabledCalled;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => IsComponentDestroyed || _gameObject == null || _gameObject.IsDestroyed;

    /// <summary>Safe existence test that also accepts null.</summary>
    public static bool Exists(Component? component) => component != null && !component.IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal bool ShouldRun => _enabled && !IsComponentDestroyed && _gameObject != null && _gameObject.IsLive;

    /// <summary>Called once, on the component's first activation, before OnEnable.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled on an active object in a running scene.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the component's first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called each time the component stops taking part: disabled, deactivated or about to be destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed, after OnDisable.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a copy after all of its fields and references have been set by a template copy.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>The first component of type T on this object (interfaces allowed), or null; destroyed ones are skipped.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    internal bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    /// <summary>The first component of type T on this object or below it, or null; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of type T on this object or its ancestors, nearest first, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    /// <summary>Adds to <paramref name="into"/> every component of type T on this object and below it; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(into, includeInactive);

    /// <summary>
    /// Runs the routine's first step now, then resumes it on later frames. The routine stops when this
    /// object is deactivated or destroyed. Starting on an inactive object logs an error and returns a
    /// finished routine, as nothing would ever resume it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.RequireApp().Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine whose handle nobody needs, like <see cref="StartRoutine"/>; it stops the same
    /// way with this object or <see cref="StopAllRoutines"/>, and costs no allocation once warm.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        GameObject.RequireApp().Routines.Run(this, routine);
    }

    /// <summary>Stops a routine this component started; null, a finished routine or one of another component is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    /// <summary>Stops every routine this component started; does nothing for an object made outside any application.</summary>
    public void StopAllRoutines() => GameObject.App?.Routines.StopAll(this);

    /// <inheritdoc/>
    public override string ToString() => _gameObject == null ? GetType().Name : _gameObject.Name + " (" + GetType().Name + ")";
}
