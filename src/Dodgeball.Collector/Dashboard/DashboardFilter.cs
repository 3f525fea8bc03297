using System.Globalization;

namespace Dodgeball.Collector.Dashboard;

/// <summary>The dashboard's filter: an inclusive range of UTC days and one device type or app version (null: all).</summary>
internal sealed record DashboardFilter(string? From, string? To, string? DeviceType, string? AppVersion)
{
    public static readonly DashboardFilter All = new(null, null, null, null);

    /// <summary>The filter of a query string; null with a reason when a day is not yyyy-MM-dd.</summary>
    public static DashboardFilter? FromQuery(IQueryCollection query, out string reason)
    {
        reason = "";
        var from = Text(query, "from");
        var to = Text(query, "to");
        foreach (var day in (ReadOnlySpan<string?>)[from, to])
        {
            if (day is not null && !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            {
                reason = "from and to are days written yyyy-MM-dd";
                return null;
            }
        }

        // An empty device or version means a value that was never sent, kept as "" in the totals.
        return new DashboardFilter(from, to, query["device"].Count > 0 ? query["device"].ToString() : null,
            query["version"].Count > 0 ? query["version"].ToString() : null);
    }

    private static string? Text(IQueryCollection query, string name) =>
        string.IsNullOrEmpty(query[name].ToString()) ? null : query[name].ToString();
}
