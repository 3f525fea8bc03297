namespace Dodgeball.Engine.Logging;

/// <summary>Fans log lines out to its sinks and counts them by level.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    internal Func<int>? FrameSource { get; set; }
    /// <summary>Errors written through this logger since it was made.</summary>
    public int ErrorCount { get; private set; }
    /// <summary>Warnings written through this logger since it was made.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Adds a sink that receives every later line.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    /// <summary>Removes a sink; one that was never added is ignored.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Counts the line and hands it to every sink, stamped with the application's frame.</summary>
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
