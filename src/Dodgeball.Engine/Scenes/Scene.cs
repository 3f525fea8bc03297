using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Scenes;

/// <summary>A loaded scene: its build index, name and root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private int _objectCount;

    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }
    /// <summary>Its index in the build list; -1 for the scene that holds the objects kept across loads.</summary>
    public int BuildIndex { get; }

    /// <summary>The application whose scene system made the scene; its objects run there.</summary>
    internal Application? App { get; init; }

    /// <summary>The data file the scene was read from, null for scenes composed in code.</summary>
    public string? Path { get; }

    /// <summary>True from activation until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Its objects receive life-cycle calls (set when the scene is activated).</summary>
    internal bool IsRunning { get; set; }

    /// <summary>The number of root objects.</summary>
    public int RootCount => _roots.Count;
    /// <summary>The root object at an index in [0, <see cref="RootCount"/>), in scene order.</summary>
    public GameObject GetRoot(int index) => _roots[index];

    internal void GetRootGameObjects(List<GameObject> into) => into.AddRange(_roots);

    internal List<GameObject> Roots => _roots;

    /// <summary>
    /// An object joined the scene. Any of its objects may become a root in play (a pooled effect played
    /// without a parent, a ball thrown out of a hand), so the root list keeps room for all of them,
    /// grown as objects come (while the scene loads) rather than when one goes to the top.
    /// </summary>
    internal void Joined()
    {
        _objectCount++;
        if (_roots.Capacity < _objectCount)
            _roots.EnsureCapacity(_objectCount);
    }

    internal void Left() => _objectCount--;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (!_roots.Remove(obj))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + BuildIndex + ")";
}
