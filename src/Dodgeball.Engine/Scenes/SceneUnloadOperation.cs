using Dodgeball.Engine.Routines;

namespace Dodgeball.Engine.Scenes;

/// <summary>A scene being unloaded at the end of the frame.</summary>
public sealed class SceneUnloadOperation : IPendingOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    internal Scene Scene { get; }
    /// <summary>True once the scene has been unloaded.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Raised once, when the scene has been unloaded.</summary>
    public event Action<SceneUnloadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
