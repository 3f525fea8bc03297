using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Tuning.Tweakables;

/// <summary>The live-tunable values; the core gives it its reference at start-up.</summary>
public sealed class TweakableManager : Component
{
    private CoreGameManager? _game;

    public void SetGame(CoreGameManager game) => _game = game;
}
