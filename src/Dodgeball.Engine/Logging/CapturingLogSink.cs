namespace Dodgeball.Engine.Logging;

/// <summary>Keeps every line, for tests that assert exact texts.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Every line written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <inheritdoc/>
    public void Write(in LogEntry entry) => _entries.Add(entry);

    /// <summary>The messages written at one level, oldest first.</summary>
    public IEnumerable<string> Messages(LogLevel level)
    {
        foreach (var e in _entries)
            if (e.Level == level)
                yield return e.Message;
    }

    /// <summary>Whether a line with exactly this message (any level) was written.</summary>
    public bool Contains(string message)
    {
        foreach (var e in _entries)
            if (e.Message == message)
                return true;
        return false;
    }

    /// <summary>The number of lines written at one level.</summary>
    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries)
            if (e.Level == level)
                n++;
        return n;
    }

    /// <summary>Forgets every line kept so far.</summary>
    public void Clear() => _entries.Clear();
}
