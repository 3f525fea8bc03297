using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Toolbox.Input;

/// <summary>The single reader of the primary pointer; the drag and tap rules join with the input issue.</summary>
public sealed class InputManager : Component
{
    private CoreGameManager? _game;

    public bool WasClickReleasedAfterStart { get; set; }

    public void SetGame(CoreGameManager game) => _game = game;

    public void DoUpdate() { }

    public void DoUpdateAfterAll() { }
}
