namespace Dodgeball.Engine.Logging;

/// <summary>Where a logger's lines go; called on the thread that logged, in the order written.</summary>
public interface ILogSink
{
    /// <summary>Takes one line; must not throw, nor log itself.</summary>
    void Write(in LogEntry entry);
}
