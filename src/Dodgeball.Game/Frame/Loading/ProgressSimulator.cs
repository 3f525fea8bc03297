/*
 * Holds a list of statistic overrides and finds one by comparing valStandard.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Frame.Loading;

/// <summary>Statistic overrides that let a test build start with chosen saved values.</summary>
public sealed class ProgressSimulator : Component
{
    public string NameSimulator = "";
    public List<OverrideGamestat> allGamestatOverride = new();

    public OverrideGamestat? GetSimulatedGameStatInfo(TypeOfGamestat? type)
    {
        if (type == null)
            return null;
        // The first match wins; a later entry with the same valStandard is not reached.
        for (var i = 0; i < allGamestatOverride.Count; i++)
            if (allGamestatOverride[i].Type.valStandard == type.valStandard)
                return allGamestatOverride[i];
        return null;
    }

    /// <summary>
    /// A disabled entry answers false here, though GetSimulatedGameStatInfo still returns it.
    /// </summary>
    public bool HasOverride(TypeOfGamestat? type) => GetSimulatedGameStatInfo(type) is { isEnabled: true };
}
