namespace Dodgeball.Engine.Logging;

/// <summary>Keeps every line, for tests that assert exact texts.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public IEnumerable<string> Messages(LogLevel level)
    {
        foreach (var e in _entries)
            if (e.Level == level)
                yield return e.Message;
    }

    public bool Contains(string message)
    {
        foreach (var e in _entries)
            if (e.Message == message)
                return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries)
            if (e.Level == level)
                n++;
        return n;
    }

    public void Clear() => _entries.Clear();
}
