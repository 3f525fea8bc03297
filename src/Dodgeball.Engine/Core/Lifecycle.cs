/*
 * Fires component callbacks by comparing what a component should be doing with flags that record
 * which calls it has had. Reconcile does the comparing, so callers change the state first and call
 * it afterwards, as GameObject does when a component is attached or activity changes. The destroy
 * paths mark a component destroyed, reconcile it and then call OnDestroy.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Core;

/// <summary>Brings a component's calls in line with its object's state: awake, enabled, started, destroyed.</summary>
internal static class Lifecycle
{
    internal static void Reconcile(Component component)
    {
        var app = component.GameObject.App;
        if (component.ShouldRun)
        {
            if (!component.IsAwake)
            {
                // Set before the call, because an Awake that switches its object off and on
                // re-enters this method through RefreshHierarchy and must not run twice.
                component.IsAwake = true;
                Invoke(component, static c => c.Awake(), "Awake");
                // Awake may have switched things off again.
                if (!component.ShouldRun)
                    return;
            }
            if (!component.IsEnabledCalled)
            {
                component.IsEnabledCalled = true;
                app?.Behaviours.Register(component);
                Invoke(component, static c => c.OnEnable(), "OnEnable");
                // Start is queued once: a component switched off and on again is already started
                // or pending, so only OnEnable repeats.
                if (!component.IsStarted && !component.IsStartPending && app != null)
                {
                    component.IsStartPending = true;
                    app.Behaviours.ScheduleStart(component);
                }
            }
        }
        else if (component.IsEnabledCalled)
        {
            component.IsEnabledCalled = false;
            app?.Behaviours.Unregister(component);
            Invoke(component, static c => c.OnDisable(), "OnDisable");
        }
    }

    internal static void DestroyComponent(Component component)
    {
        if (component.IsComponentDestroyed)
            return;
        // OnDestroy goes only to components whose Awake ran, and after any OnDisable that
        // Reconcile still owes.
        var wasAwake = component.IsAwake;
        component.IsComponentDestroyed = true;
        Reconcile(component);
        if (wasAwake)
            Invoke(component, static c => c.OnDestroy(), "OnDestroy");
        component.GameObject.App?.Routines.StopAll(component);
        component.GameObject.RemoveComponent(component);
    }

    /// <summary>Destroys an object and its subtree at once: children first, then the object itself.</summary>
    internal static void DestroyObject(GameObject obj)
    {
        if (obj.IsDestroyed)
            return;
        // Only the top is unlinked from its parent or scene; the links below stay for
        // DestroySubtree to walk.
        var transform = obj.Transform;
        if (transform.Parent != null)
            transform.Parent.ChildList.Remove(transform);
        else
            obj.DetachFromScene();
        DestroySubtree(obj);
    }

    private static void DestroySubtree(GameObject obj)
    {
        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
            DestroySubtree(children[i].GameObject);
        obj.App?.Routines.StopAllOn(obj);
        var components = obj.ComponentList;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            var wasAwake = c.IsAwake;
            c.IsComponentDestroyed = true;
            Reconcile(c);
            if (wasAwake)
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        // Marked after the callbacks, so OnDestroy sees its own object as not yet destroyed,
        // though its children already are.
        obj.IsDestroyed = true;
        obj.Scene?.Left();
    }

    /// <summary>A failing life-cycle call is logged and does not stop the frame, as in any engine.</summary>
    private static void Invoke(Component component, Action<Component> call, string what)
    {
        // With no application, or with catching turned off, the filter is false and the exception
        // reaches the caller.
        try
        {
            call(component);
        }
        catch (Exception e) when (component.GameObject.App?.CatchComponentExceptions ?? false)
        {
            Log.Error("[" + component.GetType().Name + "] " + what + " failed on " + component.GameObject.Name + ": " + e);
        }
    }
}
