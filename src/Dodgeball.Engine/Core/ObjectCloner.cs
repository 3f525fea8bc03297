/*
 * Copies an object tree in two passes that share one map from each original object, transform and
 * component to its copy. CopyStructure first builds the whole tree as templates, which get no
 * life-cycle calls, and CopyFields then fills the components, redirecting references through the
 * map. Clone places the result while it is switched off, calls OnCopied, and only then restores
 * the active flag, which lets Awake and OnEnable run. FindCounterpart relies on the copy having
 * the same child and component order.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Engine.Core;

/// <summary>
/// Copies an object hierarchy: every component's fields are cloned, and references to objects or
/// components inside the copied hierarchy (lists and arrays included) point at their copies.
/// References that leave the hierarchy (managers, assets) are kept. Fields marked
/// <see cref="NonSerializedAttribute"/> and delegates start at their defaults; nested classes marked
/// <see cref="SerializableAttribute"/> are copied as values.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> _copiedByFields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException("Cannot copy the destroyed object " + original.Name);

        // Compared by reference, so a component type that overrides Equals cannot merge two
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(original, map);
        var objects = 0;
        // Fields wait until the whole tree is in the map, since a component may refer to an object
        // that is copied after it.
        foreach (var pair in map)
        {
            if (pair.Value is GameObject)
                objects++;
            if (pair.Key is Component source && source is not Transform)
                CopyFields(source, (Component)pair.Value, map);
        }

        // Placed while switched off, so that Awake and OnEnable see the final fields and placement.
        var wasActive = copy.ActiveSelf;
        copy.SetActive(false);
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            var scene = SceneManager.SceneForNewObjects;
            // Takes the template flag off the whole copy when there is a scene to join; without
            // one the copy stays a template. In the other branch SetParent does this from the
            // parent's scene.
            copy.SetSceneRecursive(scene, scene == null);
            scene?.AddRoot(copy);
        }
        // Set after parenting, because the world setters work out local values from the current
        // parent.
        if (position.HasValue)
            copy.Transform.Position = position.Value;
        if (rotation.HasValue)
            copy.Transform.Rotation = rotation.Value;

        foreach (var value in map.Values)
        {
            if (value is Component c and not Transform)
                c.OnCopied();
        }
        copy.SetActive(wasActive);
        // SetActive returns early when the original was inactive, so the flags are refreshed here
        // in any case; calls already made are not repeated.
        copy.RefreshHierarchy();
        // Templates are left out of the count when constructed, so the copies are added here: a
        // root with two children adds 3.
        GameObject.CountCopies(objects);
        return copy;
    }

    internal static Component FindCounterpart(Component original, GameObject originalRoot, GameObject copyRoot)
    {
        // Child indexes are gathered from the component up to the root and replayed backwards. For
        // child 0 of the root's child 2 the path is [0, 2], and the walk down takes 2, then 0. A
        // component on the root itself gives an empty path.
        var path = new List<int>();
        for (var t = original.Transform; t != originalRoot.Transform; t = t.Parent!)
            path.Add(t.Parent!.ChildList.IndexOf(t));
        var target = copyRoot.Transform;
        for (var i = path.Count - 1; i >= 0; i--)
            target = target.GetChild(path[i]);
        var index = original.GameObject.ComponentList.IndexOf(original);
        return target.GameObject.ComponentList[index];
    }

    private static GameObject CopyStructure(GameObject source, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
            copy.SetActive(false);
        // Object and transform are both mapped, so a field that holds either one is redirected.
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;

        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The constructor has already given the copy its transform, at index 0 as in the
            // source.
            if (c is Transform)
                continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            // Copied by hand because FieldsOf stops short of Component's own fields.
            clone.Enabled = c.Enabled;
            copy.AttachComponent(clone);
            map[c] = clone;
        }

        var children = st.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var childCopy = CopyStructure(children[i].GameObject, map);
            // Keeps the local values just copied and appends the child, which preserves sibling
            // order.
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        var fields = FieldsOf(source.GetType());
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            f.SetValue(target, CopyValue(f.GetValue(source), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Component:
                // A reference inside the tree becomes its copy and one outside is kept: an array
                // of a child and a manager comes back holding the child's copy and the same
                // manager.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (var i = 0; i < array.Length; i++)
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    return copy;
                }
            case IList list when IsGenericList(value.GetType()):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    for (var i = 0; i < list.Count; i++)
                        copy.Add(CopyValue(list[i], map));
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        // The new instance is not entered in the map, so an object held by two fields becomes two
        // separate copies.
        if (IsCopiedByFields(type))
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Any other class instance, such as one not marked serializable, is shared with the
        // original.
        return value;
    }

    // Asked for every value a copy meets: the reflection behind it is done once per type.
    private static bool IsCopiedByFields(Type type) => _copiedByFields.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null);

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => _fieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks the base classes one by one because reflection does not return a base class's
        // private fields from the derived type. Stopping at Component leaves the clone its own
        // owner and life-cycle state.
        for (var current = t; current != null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
