using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Toolbox.Pools;

namespace Dodgeball.Presentation.Effects;

/// <summary>One row of the special-effect table: an effect type, its template and how many copies exist.</summary>
[Serializable]
public sealed class SpecialEffectInfos
{
    public TypeOfVFX TypeVFX = new();
    public int nbPooled = 1;

    /// <summary>The effect's template, or none for a type this game does not show.</summary>
    public SpecialEffect? effect;

    [NonSerialized] public Pool? pool;

    public SpecialEffectInfos()
    {
    }

    public SpecialEffectInfos(EffectType type, int pooled = 1)
    {
        TypeVFX = new TypeOfVFX(type);
        nbPooled = pooled;
    }

    public string Name => "Core_" + TypeVFX.valStandard;

    /// <summary>Makes the pool of copies at start-up; none without a template or copies.</summary>
    public void Init(CoreGameManager game)
    {
        if (nbPooled <= 0 || effect == null || pool != null)
            return;
        // The pool updates its running effects each frame: their timers and self-ending live there.
        pool = Pool.Create(Name, nbPooled, effect, true, game.EffectManager?.objAllFXPools ?? CoreData.Instance?.rootSpecialEffects);
    }

    public static IEnumerable<SpecialEffectInfos> GetAllSpecialEffects() =>
        CoreData.Instance?.allSFXInfos ?? Array.Empty<SpecialEffectInfos>();

    public override string ToString() => "[iVFX] " + Name + "(x" + nbPooled + ")";
}
