/*
 * Wraps a SoundRef for use in a data field; SoundManager casts the value to an index into the
 * sound table.
 */
using Dodgeball.Presentation.Sound;

namespace Dodgeball.Presentation.Selectors;

/// <summary>Names a row of the sound table.</summary>
[Serializable]
public sealed class TypeOfSound : BaseTypeStdOrCustom
{
    public SoundRef valStandard;

    /// <summary>
    /// Leaves the value at None, which is zero, so nothing plays.
    /// </summary>
    public TypeOfSound()
    {
    }

    public TypeOfSound(SoundRef value) => valStandard = value;

    public override bool IsNone => valStandard == SoundRef.None;

    public override string ToString() => "[TypeOfSound-Standard] " + valStandard;
}
