using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Data;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Toolbox.Things;

/// <summary>One row of the human animation table: which state-machine parameter plays the animation, and how.</summary>
[Serializable]
public sealed class InfoAnimationHuman
{
    public EnumAnimationHumanType AnimationType;
    public EnumAnimationParameterType ParameterType;
    public string ParameterName = "";
    public bool UseRootMotion;
    public float AnimationSpeed = 1f;

    [ThreadStatic] private static List<InfoAnimationHuman>? _danceRows;
    private static readonly bool[] _isDanceType = BuildDanceTypes();

    public InfoAnimationHuman()
    {
    }

    public InfoAnimationHuman(EnumAnimationHumanType animationType, EnumAnimationParameterType parameterType, string parameterName,
        bool useRootMotion = false, float animationSpeed = 1f)
    {
        AnimationType = animationType;
        ParameterType = parameterType;
        ParameterName = parameterName;
        UseRootMotion = useRootMotion;
        AnimationSpeed = animationSpeed;
    }

    /// <summary>The core data's row for the type (the table holds one row per type, in type order).</summary>
    public static InfoAnimationHuman GetInfoAnimationHuman(EnumAnimationHumanType type)
    {
        var data = CoreData.Instance ?? throw new InvalidOperationException("[InfoAnimationHuman] no CoreData to read the animation table from");
        return data.GetInfoAnimationHuman(type);
    }

    /// <summary>A dance row drawn uniformly with the shared random source; none (with an error) when the table has none.</summary>
    public static InfoAnimationHuman? GetRandomDanceAnimation()
    {
        var table = CoreData.Instance?.allAnimationHumanInfos ?? Array.Empty<InfoAnimationHuman>();
        var dances = _danceRows ??= new List<InfoAnimationHuman>(4);
        dances.Clear();
        for (var i = 0; i < table.Length; i++)
        {
            var row = table[i];
            if (row != null && IsDance(row.AnimationType))
                dances.Add(row);
        }
        if (dances.Count == 0)
        {
            Log.Error("[InfoAnimationHuman] GetRandomDanceAnimation but no dance animation in the table");
            return null;
        }
        var chosen = Tools.Tools.RandomItem(dances);
        dances.Clear();
        return GetInfoAnimationHuman(chosen.AnimationType);
    }

    /// <summary>A type whose name contains "dance" in lower case.</summary>
    public static bool IsDance(EnumAnimationHumanType type)
    {
        var i = (int)type;
        return i >= 0 && i < _isDanceType.Length && _isDanceType[i];
    }

    public override string ToString() =>
        "[InfoAnimationHuman] " + AnimationType + " " + ParameterType + " '" + ParameterName + "' rootMotion: " + UseRootMotion + " speed: " + AnimationSpeed;

    // Names are read once, so that choosing a dance allocates nothing.
    private static bool[] BuildDanceTypes()
    {
        var values = Enum.GetValues<EnumAnimationHumanType>();
        var max = 0;
        foreach (var v in values)
            max = Math.Max(max, (int)v);
        var result = new bool[max + 1];
        foreach (var v in values)
            if ((int)v >= 0 && v.ToString().ToLowerInvariant().Contains("dance", StringComparison.Ordinal))
                result[(int)v] = true;
        return result;
    }
}
