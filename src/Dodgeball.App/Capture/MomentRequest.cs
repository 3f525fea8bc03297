using System.Globalization;

namespace Dodgeball.App.Capture;

/// <summary>
/// Which moment to capture, which of its occurrences (1 is the first) and how long after its start
/// (seconds of real play; none: the moment's own settle time).
/// </summary>
public readonly record struct MomentRequest(CaptureMoment Moment, int Occurrence, double? AfterSeconds = null)
{
    public const string Names = "start, aim, ragdoll, win, hint, hit, admin, catch, release";

    /// <summary>Reads "aim", "aim:3" or "win:2+0.4"; a wrong name, count or time is a <see cref="FormatException"/>.</summary>
    public static MomentRequest Parse(string text)
    {
        var rest = text;
        double? after = null;
        var plus = rest.IndexOf('+');
        if (plus >= 0)
        {
            if (!double.TryParse(rest[(plus + 1)..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
                throw new FormatException("--screenshot-at needs seconds after '+', not '" + text + "'");
            after = seconds;
            rest = rest[..plus];
        }
        var colon = rest.IndexOf(':');
        var name = colon < 0 ? rest : rest[..colon];
        if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<CaptureMoment>(name, true, out var moment))
            throw new FormatException("--screenshot-at needs one of " + Names + ", not '" + text + "'");
        var occurrence = 1;
        if (colon >= 0 && (!int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out occurrence) || occurrence < 1))
            throw new FormatException("--screenshot-at counts occurrences from 1, not '" + text + "'");
        return new MomentRequest(moment, occurrence, after);
    }

    public override string ToString() =>
        Moment.ToString().ToLowerInvariant() + ":" + Occurrence + (AfterSeconds is { } s ? "+" + s.ToString(CultureInfo.InvariantCulture) : "");
}
