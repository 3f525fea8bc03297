using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Sound;

/// <summary>Plays the sound effects; initialised after the saved data is loaded.</summary>
public sealed class SoundManager : Component
{
    private CoreGameManager? _game;

    public void Init(CoreGameManager game) => _game = game;

    /// <summary>Nothing to do each frame.</summary>
    public void DoUpdate() { }
}
