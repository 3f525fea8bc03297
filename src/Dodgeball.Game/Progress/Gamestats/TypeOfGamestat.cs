/*
 * Wraps one standard statistic value so that it can be serialized, tested for None and compared by
 * value.
 */
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Progress.Gamestats;

/// <summary>Names a statistic; its text form is part of the stored keys.</summary>
[Serializable]
public sealed class TypeOfGamestat : BaseTypeStdOrCustom
{
    public EnumGamestatTypeStd valStandard;

    public TypeOfGamestat()
    {
    }

    public TypeOfGamestat(EnumGamestatTypeStd value) => valStandard = value;

    public override bool IsNone => valStandard == EnumGamestatTypeStd.None;

    /// <summary>
    /// InfoGamestat puts this text into its storage keys, so renaming an enum member changes the
    /// keys as well.
    /// </summary>
    public override string ToString() => IsNone ? "[TypeOfGamestat] IsNone" : "[Gamestat-Std] " + valStandard;

    public bool CheckEquals(TypeOfGamestat? other) => other != null && other.valStandard == valStandard;
}
