using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Frame.Tutorials;

/// <summary>The tutorial pop-ups; initialised by the core at start-up.</summary>
public sealed class TutorialManager : Component
{
    private CoreGameManager? _game;

    public void Init(CoreGameManager game) => _game = game;
}
