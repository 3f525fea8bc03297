/*
 * Wraps an EffectType so that a data field can name a special effect, with IsNone telling an empty
 * choice from a real one.
 */
using Dodgeball.Presentation.Effects;

namespace Dodgeball.Presentation.Selectors;

/// <summary>Names a row of the special-effect table.</summary>
[Serializable]
public sealed class TypeOfVFX : BaseTypeStdOrCustom
{
    public EffectType valStandard;

    public TypeOfVFX()
    {
    }

    public TypeOfVFX(EffectType value) => valStandard = value;

    public override bool IsNone => valStandard == EffectType.None;

    public override string ToString() => IsNone ? "[TypeOfVFX] IsNone" : "[TypeOfVFX-Standard] " + valStandard;
}
