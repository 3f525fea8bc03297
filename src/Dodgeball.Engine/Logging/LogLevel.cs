namespace Dodgeball.Engine.Logging;

/// <summary>How serious a log line is, lowest first.</summary>
public enum LogLevel
{
    /// <summary>Progress and facts worth keeping.</summary>
    Info,
    /// <summary>Something went wrong and was worked around.</summary>
    Warning,
    /// <summary>Something failed; a clean run has none.</summary>
    Error,
}
