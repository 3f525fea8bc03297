using Dodgeball.Engine.Routines;

namespace Dodgeball.Engine.Scenes;

/// <summary>A scene being unloaded at the end of the frame.</summary>
public sealed class SceneUnloadOperation : IPendingOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    internal Scene Scene { get; }
    public bool IsDone { get; private set; }
    public event Action<SceneUnloadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
