/*
 * Selects which input widget a tweakable row shows and reads.
 */
namespace Dodgeball.Tuning.Tweakables;

public enum EnumTweakableInputType
{
    inputField = 0,
    toggleButton = 1,
    dropDown = 2,
}
