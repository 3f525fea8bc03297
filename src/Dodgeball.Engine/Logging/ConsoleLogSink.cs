namespace Dodgeball.Engine.Logging;

/// <summary>Prints lines to the console; warnings and errors go to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output;
    private readonly TextWriter? _errors;
    private readonly object _gate = new();
    // Each line is put together here and handed over in one write: no string per line.
    private char[] _line = new char[256];

    /// <summary>Writes to the console's output and error streams, as they are at each line.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes info lines to <paramref name="output"/>, warnings and errors to <paramref name="errors"/>.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _errors = errors ?? throw new ArgumentNullException(nameof(errors));
    }

    /// <summary>Lines below this level are not printed; <see cref="LogLevel.Info"/> (everything) by default.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var writer = entry.Level == LogLevel.Info ? _output ?? Console.Out : _errors ?? Console.Error;
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "WARN  ",
            LogLevel.Error => "ERROR ",
            _ => "INFO  ",
        };
        var message = entry.Message;
        var newLine = writer.NewLine;
        // Lines may come from several threads (the fallback logger is shared).
        lock (_gate)
        {
            var length = prefix.Length + message.Length + newLine.Length;
            if (_line.Length < length)
                _line = new char[Math.Max(length, _line.Length * 2)];
            prefix.CopyTo(_line);
            message.CopyTo(_line.AsSpan(prefix.Length));
            newLine.CopyTo(_line.AsSpan(prefix.Length + message.Length));
            writer.Write(_line, 0, length);
        }
    }
}
