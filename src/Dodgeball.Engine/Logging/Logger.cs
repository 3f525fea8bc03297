namespace Dodgeball.Engine.Logging;

/// <summary>Fans log lines out to its sinks and counts them by level.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    internal Func<int>? FrameSource { get; set; }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            ErrorCount++;
        else if (level == LogLevel.Warning)
            WarningCount++;
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        for (var i = 0; i < _sinks.Count; i++)
            _sinks[i].Write(entry);
    }
}
