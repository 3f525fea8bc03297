namespace Dodgeball.Engine.Logging;

/// <summary>
/// The log of the engine running on this thread. Each running application (the game, or a test host)
/// installs its own logger; without one, lines go to the console.
/// </summary>
public static class Log
{
    [ThreadStatic] private static Logger? _current;
    private static readonly ConsoleLogSink _fallbackConsole = new();
    private static readonly Logger _fallback = CreateFallback();

    /// <summary>The lowest level the fallback prints (lines written before an application has its own logger).</summary>
    public static LogLevel FallbackMinimumLevel
    {
        get => _fallbackConsole.MinimumLevel;
        set => _fallbackConsole.MinimumLevel = value;
    }

    /// <summary>The logger of this thread: the running application's when it installed one, else one printing to the console.</summary>
    public static Logger Current
    {
        get => _current ?? _fallback;
        set => _current = value;
    }

    /// <summary>Writes an info line to this thread's logger.</summary>
    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    /// <summary>Writes a warning to this thread's logger, which counts it in <see cref="Logger.WarningCount"/>.</summary>
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    /// <summary>Writes an error to this thread's logger, which counts it in <see cref="Logger.ErrorCount"/>.</summary>
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(_fallbackConsole);
        return logger;
    }
}
