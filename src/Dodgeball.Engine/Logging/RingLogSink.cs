namespace Dodgeball.Engine.Logging;

/// <summary>Keeps the newest lines up to a capacity, for the in-game console.</summary>
public sealed class RingLogSink : ILogSink
{
    private readonly LogEntry[] _buffer;
    private int _start;

    /// <summary>A ring keeping the newest <paramref name="capacity"/> lines (positive).</summary>
    public RingLogSink(int capacity = 256)
    {
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity));
        _buffer = new LogEntry[capacity];
    }

    /// <summary>Lines kept, at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }
    /// <summary>The most lines kept; older ones fall out.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Lines written since the start, including those that fell out.</summary>
    public long TotalWritten { get; private set; }

    /// <summary>Errors written since the start or the last <see cref="Clear"/>, those that fell out included.</summary>
    public int ErrorCount { get; private set; }
    /// <summary>Warnings written since the start or the last <see cref="Clear"/>, those that fell out included.</summary>
    public int WarningCount { get; private set; }

    /// <summary>The i-th kept line, oldest first.</summary>
    public LogEntry this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(i));
            return _buffer[(_start + i) % _buffer.Length];
        }
    }

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        TotalWritten++;
        if (entry.Level == LogLevel.Error)
            ErrorCount++;
        else if (entry.Level == LogLevel.Warning)
            WarningCount++;
        if (Count < _buffer.Length)
        {
            _buffer[(_start + Count) % _buffer.Length] = entry;
            Count++;
        }
        else
        {
            _buffer[_start] = entry;
            _start = (_start + 1) % _buffer.Length;
        }
    }

    /// <summary>Forgets the kept lines and resets the error and warning counts; <see cref="TotalWritten"/> keeps counting.</summary>
    public void Clear()
    {
        _start = 0;
        Count = 0;
        ErrorCount = 0;
        WarningCount = 0;
    }
}
