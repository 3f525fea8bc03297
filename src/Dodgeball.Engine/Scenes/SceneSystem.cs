using System.Text.Json;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Scenes;

/// <summary>
/// The build list, the loaded scenes in order, and the loads and unloads in progress. Loads run one
/// after another at the end of frames: a file scene is read on one frame and its objects are placed a
/// batch per frame; a scene composed in code is built on one frame; then the scene activates.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>How many file objects are placed per frame while a scene loads.</summary>
    internal const int ObjectsPerFrame = 16;

    private readonly List<BuildListEntry> _buildList = new();
    private int _gameSceneCount;
    private readonly Dictionary<string, Action<Scene>> _composers = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneLoadOperation> _loads = new();
    private readonly List<SceneUnloadOperation> _unloads = new();
    // A broken scene is named once a run, however often it is tried.
    private readonly HashSet<int> _faultsNamed = new();
    private readonly TemplateRegistry _templates;
    private readonly Clock _clock;
    private Scene? _building;
    private Scene? _active;
    private Scene? _persistent;

    /// <summary>Scenes over the application's templates and clock; the build list starts empty.</summary>
    public SceneSystem(TemplateRegistry templates, Clock clock)
    {
        _templates = templates;
        _clock = clock;
    }

    /// <summary>The application the scenes belong to, handed to each scene it makes.</summary>
    internal Application? App { get; init; }

    /// <summary>The folder that build-list file paths are relative to.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>The number of loaded scenes.</summary>
    public int SceneCount => _loaded.Count;
    /// <summary>The game's scenes of the build list; tool scenes come after them and are not counted.</summary>
    public int SceneCountInBuildList => _gameSceneCount;
    /// <summary>The loaded scene at an index below <see cref="SceneCount"/>, in load order.</summary>
    public Scene GetSceneAt(int index) => _loaded[index];
    /// <summary>The scenes that can be loaded, by build index: the game's first, then the tool scenes.</summary>
    public IReadOnlyList<BuildListEntry> BuildList => _buildList;

    /// <summary>The scene that new objects go into: the one being built, else the active one.</summary>
    internal Scene? SceneForNewObjects => _building ?? _active;

    internal Scene? ActiveScene => _active;

    /// <summary>True while a load is queued or under way.</summary>
    public bool IsLoading => _loads.Count > 0;

    /// <summary>
    /// Keeps a root object (and its children) alive across scene loads: it moves to a scene of its
    /// own that no load or unload touches.
    /// </summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent != null)
            throw new ArgumentException("Only root objects can outlive scene loads: " + obj.Name, nameof(obj));
        if (obj.IsTemplate)
            throw new ArgumentException("A template cannot outlive scene loads: " + obj.Name, nameof(obj));
        _persistent ??= new Scene("DontDestroyOnLoad", -1, null) { IsLoaded = true, IsRunning = true, App = App };
        if (obj.Scene == _persistent)
            return;
        obj.DetachFromScene();
        obj.SetSceneRecursive(_persistent, false);
        _persistent.AddRoot(obj);
    }

    internal void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
            throw new ArgumentException("Scene " + scene.Name + " is not loaded", nameof(scene));
        _active = scene;
    }

    /// <summary>Replaces the build list; tool scenes must come after the game's scenes, else it throws.</summary>
    public void SetBuildList(IEnumerable<BuildListEntry> entries)
    {
        _buildList.Clear();
        _buildList.AddRange(entries);
        _faultsNamed.Clear();
        _gameSceneCount = 0;
        for (var i = 0; i < _buildList.Count; i++)
        {
            if (!_buildList[i].Tool)
            {
                if (_gameSceneCount != i)
                    throw new ArgumentException("Tool scenes must come after the game's scenes: " + _buildList[i].Name, nameof(entries));
                _gameSceneCount++;
            }
        }
    }

    /// <summary>
    /// Reads the build list file: {"scenes": [{"name": "Main"}, {"name": "Level1", "file": "scenes/level1.json"}],
    /// "tools": [{"name": "sandbox"}]}.
    /// </summary>
    public void LoadBuildList(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneFileException(path, "the file is missing", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, "cannot be read (" + e.Message + ")", e);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(path, "is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + SceneFileException.FirstSentence(e.Message), e);
        }
        using var owned = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(path, "the top level must be an object with a \"scenes\" list");
        if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(path, "missing the \"scenes\" list");
        var entries = new List<BuildListEntry>();
        ReadEntries(path, scenes, false, entries);
        if (doc.RootElement.TryGetProperty("tools", out var tools))
        {
            if (tools.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(path, "\"tools\" is not a list");
            ReadEntries(path, tools, true, entries);
        }
        SetBuildList(entries);
    }

    private static void ReadEntries(string path, JsonElement list, bool tool, List<BuildListEntry> entries)
    {
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
                throw new SceneFileException(path, "scene " + entries.Count + " is not an object");
            if (!s.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw new SceneFileException(path, "scene " + entries.Count + " has no \"name\"");
            string? file = null;
            if (s.TryGetProperty("file", out var f) && f.ValueKind != JsonValueKind.Null)
                file = f.ValueKind == JsonValueKind.String ? f.GetString() : throw new SceneFileException(path, "scene " + entries.Count + ": \"file\" must be a text");
            entries.Add(new BuildListEntry(name.GetString()!, file, tool));
        }
    }

    /// <summary>Registers the code that composes a scene of the build list that has no file.</summary>
    public void RegisterComposer(string sceneName, Action<Scene> compose) => _composers[sceneName] = compose;

    /// <summary>The build index of a scene name, or -1 when it is not in the list.</summary>
    public int BuildIndexOf(string name)
    {
        for (var i = 0; i < _buildList.Count; i++)
            if (_buildList[i].Name == name)
                return i;
        return -1;
    }

    internal Scene? GetSceneByName(string name)
    {
        for (var i = 0; i < _loaded.Count; i++)
            if (_loaded[i].Name == name)
                return _loaded[i];
        return null;
    }

    internal Scene? GetSceneByBuildIndex(int index)
    {
        for (var i = 0; i < _loaded.Count; i++)
            if (_loaded[i].BuildIndex == index)
                return _loaded[i];
        return null;
    }

    /// <summary>Loads a scene at once, in place of every loaded scene (used to start).</summary>
    public Scene LoadScene(int buildIndex)
    {
        var op = CreateLoad(buildIndex, LoadSceneMode.Single);
        while (!op.IsDone)
            Advance(op);
        if (op.Error != null)
            throw new InvalidOperationException(op.Error);
        return op.LoadedScene!;
    }

    /// <summary>Loads a scene by name at once in place of every loaded scene; a name not in the build list throws.</summary>
    public Scene LoadScene(string name) => LoadScene(RequireIndex(name));

    /// <summary>Queues the load of a scene; loads run one after another at the end of frames.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateLoad(buildIndex, mode);
        _loads.Enqueue(op);
        return op;
    }

    /// <summary>Queues the load of a scene by name; a name not in the build list throws.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(RequireIndex(name), mode);

    /// <summary>Queues the unload of the loaded scene with this build index; null (and an error logged) when none is loaded.</summary>
    public SceneUnloadOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        if (scene == null)
        {
            Log.Error("[SceneManager] UnloadSceneAsync: no loaded scene with build index " + buildIndex);
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Queues the unload of the loaded scene of this name; null (and an error logged) when none is loaded.</summary>
    public SceneUnloadOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            Log.Error("[SceneManager] UnloadSceneAsync: no loaded scene named " + name);
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Queues the unload of a scene at the end of the frame; asking twice answers the same operation.</summary>
    public SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        for (var i = 0; i < _unloads.Count; i++)
            if (_unloads[i].Scene == scene)
                return _unloads[i];
        var op = new SceneUnloadOperation(scene);
        _unloads.Add(op);
        return op;
    }

    /// <summary>End-of-frame work: unloads, then the head of the load queue moves one step.</summary>
    internal void EndOfFrame()
    {
        if (_unloads.Count > 0)
        {
            for (var i = 0; i < _unloads.Count; i++)
            {
                Unload(_unloads[i].Scene);
                _unloads[i].Complete();
            }
            _unloads.Clear();
            // The young generations are collected while they hold the unloaded scene's garbage and
            // little else: left to itself, the collector tends to run in the middle of the next
            // scene's building, when everything just made is alive and has to be copied.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
        if (_loads.Count > 0)
        {
            var op = _loads.Peek();
            Advance(op);
            if (op.IsDone)
                _loads.Dequeue();
        }
    }

    internal void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
            Unload(_loaded[i]);
        _loads.Clear();
        if (_persistent != null)
        {
            foreach (var root in _persistent.Roots.ToArray())
                Lifecycle.DestroyObject(root);
            _persistent = null;
        }
    }

    // The loaded scenes, then the one of objects that outlive loads.
    private int SearchCount => _loaded.Count + (_persistent != null ? 1 : 0);

    private Scene SearchAt(int i) => i < _loaded.Count ? _loaded[i] : _persistent!;

    private int RequireIndex(string name)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
            throw new ArgumentException("No scene named '" + name + "' in the build list", nameof(name));
        return index;
    }

    private SceneLoadOperation CreateLoad(int buildIndex, LoadSceneMode mode)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), "Build index " + buildIndex + " is outside the build list of " + _buildList.Count + " scenes");
        return new SceneLoadOperation(_buildList[buildIndex], buildIndex, mode);
    }

    private void Advance(SceneLoadOperation op)
    {
        try
        {
            if (op.Scene == null)
            {
                Begin(op);
                return;
            }
            if (!op.IsBuilt)
            {
                BuildStep(op);
                return;
            }
            if (op.AllowSceneActivation)
                Activate(op);
        }
        catch (SceneFileException e)
        {
            Fail(op, e.Message);
        }
    }

    private void Begin(SceneLoadOperation op)
    {
        var entry = op.Entry;
        string? path = entry.File == null ? null : Path.Combine(ContentRoot, entry.File);
        op.Scene = new Scene(entry.Name, op.BuildIndex, path) { App = App };
        if (path == null)
        {
            if (!_composers.ContainsKey(entry.Name))
                throw new SceneFileException(entry.Name, "the scene has no file and no code registered to compose it");
            return;
        }
        op.File = SceneFile.Read(path);
        op.Progress = op.File.Objects.Count == 0 ? 0.9f : 0.1f;
    }

    private void BuildStep(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        _building = scene;
        try
        {
            if (op.File == null)
            {
                _composers[op.Entry.Name](scene);
                op.IsBuilt = true;
            }
            else
            {
                var objects = op.File.Objects;
                var end = Math.Min(objects.Count, op.NextObject + ObjectsPerFrame);
                for (var i = op.NextObject; i < end; i++)
                    Place(op.File, objects[i], scene);
                op.NextObject = end;
                if (end >= objects.Count)
                {
                    ResolveFields(op.File, scene);
                    op.IsBuilt = true;
                }
                op.Progress = 0.1f + 0.8f * end / Math.Max(1, objects.Count);
            }
            if (op.IsBuilt)
                op.Progress = 0.9f;
        }
        finally
        {
            _building = null;
        }
    }

    private readonly Dictionary<Scene, Dictionary<string, GameObject>> _idsByScene = new();

    private void Place(SceneFile file, SceneObjectSpec spec, Scene scene)
    {
        if (!_idsByScene.TryGetValue(scene, out var ids))
            _idsByScene[scene] = ids = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        GameObject obj;
        if (spec.Template != null)
        {
            if (!_templates.TryGet(spec.Template, out var template))
                throw new SceneFileException(file.Path, spec.Describe() + ": no template named '" + spec.Template + "'");
            obj = GameObject.Instantiate(template);
        }
        else
        {
            obj = GameObject.CreateIn(scene, spec.Name ?? "GameObject");
        }
        if (spec.Name != null)
            obj.Name = spec.Name;
        if (spec.Tag != null)
            obj.Tag = spec.Tag;
        if (spec.Layer.HasValue)
            obj.Layer = spec.Layer.Value;
        if (spec.Parent != null)
            obj.Transform.SetParent(ids[spec.Parent].Transform, false);
        obj.Transform.SetLocalPositionAndRotation(spec.Position, QuaternionMath.Euler(spec.EulerRotation.X, spec.EulerRotation.Y, spec.EulerRotation.Z));
        obj.Transform.LocalScale = spec.Scale;
        if (!spec.Active)
            obj.SetActive(false);
        if (spec.Id != null)
            ids[spec.Id] = obj;
        else
            ids["#" + spec.Index] = obj;
    }

    private void ResolveFields(SceneFile file, Scene scene)
    {
        var ids = _idsByScene.TryGetValue(scene, out var found) ? found : new Dictionary<string, GameObject>();
        _idsByScene.Remove(scene);
        foreach (var spec in file.Objects)
        {
            if (spec.Fields.Count == 0)
                continue;
            var obj = ids[spec.Id ?? "#" + spec.Index];
            foreach (var (key, value) in spec.Fields)
            {
                var fault = FieldOverride.Apply(obj, key, value, id => ids.TryGetValue(id, out var o) ? o : null);
                if (fault != null)
                    throw new SceneFileException(file.Path, spec.Describe() + ": " + fault);
            }
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadSceneMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--)
                Unload(_loaded[i]);
            _clock.MarkLevelLoaded();
        }
        _loaded.Add(scene);
        scene.IsLoaded = true;
        if (_active == null || op.Mode == LoadSceneMode.Single)
            _active = scene;
        scene.IsRunning = true;
        var roots = scene.Roots.ToArray();
        foreach (var root in roots)
            if (!root.IsDestroyed)
                root.RefreshHierarchy();
        op.Complete(null);
    }

    /// <summary>The file of a scene of the build list, or null for a scene composed in code.</summary>
    public string? PathOf(int buildIndex) => _buildList[buildIndex].File is { } file ? Path.Combine(ContentRoot, file) : null;

    /// <summary>Names the fault of a scene of the build list found before it is loaded; its failed loads are not named again.</summary>
    public void ReportFault(int buildIndex, string message)
    {
        if (_faultsNamed.Add(buildIndex))
            Log.Error("[SceneManager] " + message);
    }

    private void Fail(SceneLoadOperation op, string message)
    {
        ReportFault(op.BuildIndex, message);
        _building = null;
        if (op.Scene != null)
        {
            _idsByScene.Remove(op.Scene);
            foreach (var root in op.Scene.Roots.ToArray())
                Lifecycle.DestroyObject(root);
        }
        op.Complete(message);
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene))
            return;
        foreach (var root in scene.Roots.ToArray())
            Lifecycle.DestroyObject(root);
        scene.IsLoaded = false;
        scene.IsRunning = false;
        if (_active == scene)
            _active = _loaded.Count > 0 ? _loaded[0] : null;
    }

    /// <summary>The first active object of this name in the loaded scenes (then the kept-across-loads scene), or null.</summary>
    public GameObject? FindObject(string name)
    {
        for (var s = 0; s < SearchCount; s++)
            foreach (var root in SearchAt(s).Roots)
            {
                if (root.ActiveInHierarchy && root.Name == name)
                    return root;
                var found = FindIn(root, name);
                if (found != null)
                    return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy)
                continue;
            if (child.Name == name)
                return child;
            var found = FindIn(child, name);
            if (found != null)
                return found;
        }
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        var stack = new Stack<GameObject>();
        for (var s = 0; s < SearchCount; s++)
        {
            foreach (var root in SearchAt(s).Roots)
                stack.Push(root);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!o.ActiveInHierarchy)
                    continue;
                if (o.Tag == tag)
                    return o;
                foreach (var c in o.Transform.ChildList)
                    stack.Push(c.GameObject);
            }
        }
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes (then the kept-across-loads scene), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (var s = 0; s < SearchCount; s++)
        {
            var roots = SearchAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Adds to <paramref name="into"/> every component of type T in the loaded scenes and the kept-across-loads scene.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        for (var s = 0; s < SearchCount; s++)
        {
            var roots = SearchAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
                roots[i].GetComponentsInChildren(into, includeInactive);
        }
    }
}
