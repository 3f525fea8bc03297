namespace Dodgeball.Collector.Storage;

/// <summary>
/// One running total: what is counted, the day (UTC), the device and app version it came from, and a key
/// within the kind (an event type, a level, a length bucket; empty for plain daily totals).
/// </summary>
internal readonly record struct CounterKey(string Kind, string Day, string DeviceType, string AppVersion, string Key)
    : IComparable<CounterKey>
{
    // Totals are applied in one fixed order so that two collectors writing to one database cannot deadlock on them.
    public int CompareTo(CounterKey other)
    {
        var c = string.CompareOrdinal(Kind, other.Kind);
        if (c == 0) c = string.CompareOrdinal(Day, other.Day);
        if (c == 0) c = string.CompareOrdinal(DeviceType, other.DeviceType);
        if (c == 0) c = string.CompareOrdinal(AppVersion, other.AppVersion);
        return c != 0 ? c : string.CompareOrdinal(Key, other.Key);
    }
}
