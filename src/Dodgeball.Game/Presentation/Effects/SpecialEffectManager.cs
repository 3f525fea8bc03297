using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Effects;

/// <summary>Makes special effects from the effect table's pools.</summary>
public sealed class SpecialEffectManager : Component
{
    private CoreGameManager? _game;

    public void Init(CoreGameManager game) => _game = game;
}
