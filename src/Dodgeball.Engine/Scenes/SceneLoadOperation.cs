using Dodgeball.Engine.Routines;

namespace Dodgeball.Engine.Scenes;

/// <summary>
/// A scene loading over several frames. Progress climbs to 0.9 while the scene is built, stays there
/// until activation is allowed, and reaches 1 once the scene is active.
/// </summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(BuildListEntry entry, int buildIndex, LoadSceneMode mode)
    {
        Entry = entry;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    internal BuildListEntry Entry { get; }
    /// <summary>The build-list index of the scene being loaded.</summary>
    public int BuildIndex { get; }
    /// <summary>The build-list name of the scene being loaded.</summary>
    public string SceneName => Entry.Name;
    internal LoadSceneMode Mode { get; }
    internal Scene? Scene { get; set; }
    internal SceneFile? File { get; set; }
    internal int NextObject { get; set; }
    internal bool IsBuilt { get; set; }

    /// <summary>From 0 to 0.9 while the scene is built, 1 once it is active; a failed load keeps what it reached.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the load ended, successful or not; see <see cref="Error"/>.</summary>
    public bool IsDone { get; private set; }

    /// <summary>While false, the built scene waits at 0.9 and later loads queue behind it.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Why the load failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>The scene once it is active.</summary>
    public Scene? LoadedScene => IsDone && Error == null ? Scene : null;

    /// <summary>Called once when the operation ends, successful or not.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(string? error)
    {
        Error = error;
        if (error == null)
            Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
