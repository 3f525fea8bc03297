using System.Globalization;
using System.Numerics;
using System.Text;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Frame.Core;

namespace Dodgeball.Toolbox.Tools;

/// <summary>Stateless helpers shared by the whole game: random choice, display formats and debug descriptions.</summary>
public static class Tools
{
    /// <summary>A generator of its own for tools that must not disturb the shared sequences.</summary>
    public static readonly Random rng = new();

    /// <summary>Scratch space for the corners of a rectangle in world space.</summary>
    public static readonly Vector3[] allCornersWorld = new Vector3[4];

    public const string alpha = "0123456789ABCDEF";

    private const string EmptyListMessage = "Cannot select a random item from an empty list";

    // ---- Random choice ----

    /// <summary>An index drawn uniformly over the list with the shared random source.</summary>
    public static int RandomIdx<T>(IReadOnlyList<T> list)
    {
        if (list.Count == 0)
            throw new IndexOutOfRangeException(EmptyListMessage);
        return SharedRandom.Range(0, list.Count);
    }

    /// <summary>An element drawn uniformly over the list with the shared random source.</summary>
    public static T RandomItem<T>(IReadOnlyList<T> list) => list[RandomIdx(list)];

    /// <summary>
    /// An element chosen with a probability proportional to its chance, drawn on the game frame's seeded
    /// generator. Elements of chance 0 or less are never chosen; none on an empty list or no positive chance.
    /// </summary>
    public static T? RandomElementSmart<T>(IReadOnlyList<T> list) where T : class, IRandomizable
    {
        if (list.Count == 0)
        {
            Log.Error("[Tools] RandomElementSmart but list is empty... :(");
            return null;
        }
        var r = RandomNext();

        // Only positive chances make up the total: a negative one would otherwise shrink it and
        // push the last elements' share past 1.
        var total = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var chance = list[i].RandomChance;
            if (chance > 0f)
                total += chance;
        }
        if (total <= 0f)
        {
            Log.Error("[Tools] RandomElementSmart but sumAllFactors=" + total + " need fix! list: " + GetFullInfoWithRandomChance(list, false));
            return null;
        }

        // Summed in double so that the last share reaches 1 despite rounding.
        var running = 0.0;
        T? lastPositive = null;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            var chance = element.RandomChance;
            if (chance < 0f)
                Log.Error("[Tools] RandomElementSmart but element RandomChance is negative! element: " + element + " list: " + GetFullInfoWithRandomChance(list, false));
            if (chance <= 0f)
                continue;
            lastPositive = element;
            running += (double)chance / total;
            if (r < running)
                return element;
        }

        Log.Error("[Tools] RandomElementSmart Should never be here... #nbElements: " + list.Count + " sumAllFactors: " + total + " random01: " + r);
        // The last element that can be chosen, never one of chance 0.
        return lastPositive;
    }

    /// <summary>A draw on the game frame's seeded generator, or on the shared source before the frame exists.</summary>
    private static float RandomNext()
    {
        var game = CoreGameManager.Instance;
        return game != null ? game.RandomNext : SharedRandom.Value;
    }

    // ---- Display formats ----

    /// <summary>The display text of a statistic value.</summary>
    public static string Format(float value, EnumFloatFormat format)
    {
        switch (format)
        {
            case EnumFloatFormat.Int:
                // Through an integer, so that values just below zero never read "-0".
                return ((long)Math.Floor((double)value)).ToString(CultureInfo.InvariantCulture);
            case EnumFloatFormat.DurationSecs:
                return FormatFloatToTime(value);
            case EnumFloatFormat.Distance:
                return FormatFloatToDistance(value);
            case EnumFloatFormat.Float_F2:
                return value.ToString("F2", CultureInfo.CurrentCulture);
            default:
                Log.Error("[Tools] Format but FormatValue: " + format + " not yet supported");
                return "NO_FORMAT_" + value;
        }
    }

    /// <summary>"ssS" under a minute, "mm:ss" under an hour, "hh:mm:ss" beyond; each part at least two digits.</summary>
    public static string FormatFloatToTime(float seconds)
    {
        // A negative duration is written as minus its magnitude, not as a wrapped-around hour.
        if (seconds < 0f)
            return "-" + FormatFloatToTime(-seconds);
        var total = (double)seconds;
        var h = (long)Math.Floor(total / 3600.0);
        var m = (long)Math.Floor((total - 3600.0 * h) / 60.0);
        var s = (long)Math.Floor(total) - 3600 * h - 60 * m;
        var ci = CultureInfo.InvariantCulture;
        if (h == 0 && m == 0)
            return s.ToString("D2", ci) + "s";
        if (h != 0)
            return h.ToString("D2", ci) + ":" + m.ToString("D2", ci) + ":" + s.ToString("D2", ci);
        return m.ToString("D2", ci) + ":" + s.ToString("D2", ci);
    }

    /// <summary>One decimal in the device's number format, followed by "m".</summary>
    public static string FormatFloatToDistance(float value) => value.ToString("F1", CultureInfo.CurrentCulture) + "m";

    // ---- Debug descriptions ----

    /// <summary>"/Root/Child/Node": the names from the scene root down to the node.</summary>
    public static string GetPath(Transform node)
    {
        var parent = node.Parent;
        return parent == null ? "/" + node.GameObject.Name : GetPath(parent) + "/" + node.GameObject.Name;
    }

    public static string GetPath(GameObject node) => GetPath(node.Transform);

    /// <summary>The names of the components' objects, listed (see <see cref="GetFullInfo{T}(IReadOnlyList{T}, bool, int)"/>).</summary>
    public static string GetShortInfo<T>(IReadOnlyList<T>? list, bool doNewLineEachElement = false, int maxShow = -1) where T : Component? =>
        Listing(list, doNewLineEachElement, maxShow, static e => e!.GameObject.Name);

    /// <summary>
    /// "Empty", or "#n" and a line break when one element a line, then "Showing n / count" when cut short,
    /// then the text form of each of the first n elements ("nullElement" for a missing one).
    /// </summary>
    public static string GetFullInfo<T>(IReadOnlyList<T>? list, bool doNewLineEachElement = false, int maxShow = -1) =>
        Listing(list, doNewLineEachElement, maxShow, static e => e!.ToString() ?? "");

    /// <summary>A set is listed in its iteration order.</summary>
    public static string GetFullInfo<T>(IReadOnlySet<T>? set, bool doNewLineEachElement = false, int maxShow = -1) =>
        GetFullInfo(set == null ? null : new List<T>(set), doNewLineEachElement, maxShow);

    /// <summary>The full listing with each element's chance, for the messages of weighted choices.</summary>
    public static string GetFullInfoWithRandomChance<T>(IReadOnlyList<T>? list, bool doNewLineEachElement = false) where T : IRandomizable? =>
        Listing(list, doNewLineEachElement, -1, static e => e + " chance: " + e!.RandomChance.ToString(CultureInfo.InvariantCulture));

    private static string Listing<T>(IReadOnlyList<T>? list, bool doNewLineEachElement, int maxShow, Func<T, string> describe)
    {
        var count = list?.Count ?? 0;
        var n = maxShow >= 0 && maxShow < count ? maxShow : count;
        var sb = new StringBuilder();
        if (n <= 0)
            sb.Append("Empty");
        else if (doNewLineEachElement)
            sb.Append('#').Append(n).Append('\n');
        if (maxShow > 0 && maxShow < count)
            sb.Append("Showing ").Append(n).Append(" / ").Append(count).Append('\n');
        for (var i = 0; i < n; i++)
        {
            var element = list![i];
            sb.Append(element == null ? "nullElement" : describe(element));
            sb.Append(doNewLineEachElement ? "\n" : ", ");
        }
        return sb.ToString();
    }
}
