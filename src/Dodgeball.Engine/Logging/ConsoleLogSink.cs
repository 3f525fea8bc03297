namespace Dodgeball.Engine.Logging;

/// <summary>Prints lines to the console; warnings and errors go to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are not printed; <see cref="LogLevel.Info"/> (everything) by default.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "WARN  " + entry.Message,
            LogLevel.Error => "ERROR " + entry.Message,
            _ => "INFO  " + entry.Message,
        });
    }
}
