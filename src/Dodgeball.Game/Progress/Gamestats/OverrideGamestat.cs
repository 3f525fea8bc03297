/*
 * Pairs a statistic with a value that SaveManager.LoadInfoGamestat puts over the loaded ones,
 * provided isEnabled is set and the options are not for release.
 */
namespace Dodgeball.Progress.Gamestats;

/// <summary>A starting value of a statistic for test builds.</summary>
[Serializable]
public sealed class OverrideGamestat
{
    public TypeOfGamestat Type = new();
    public float defaultValue;
    public bool isEnabled;

    public OverrideGamestat()
    {
    }

    public OverrideGamestat(EnumGamestatTypeStd type, float value, bool enabled = true)
    {
        Type = new TypeOfGamestat(type);
        defaultValue = value;
        isEnabled = enabled;
    }
}
