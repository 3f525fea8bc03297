using System.Diagnostics;

namespace Dodgeball.App.Reporting;

/// <summary>
/// When each step of the start-up ended, in milliseconds from the start of the process (the
/// runtime's own start included), so that a slow start can be told apart step by step.
/// </summary>
public sealed class StartupTimeline
{
    private readonly DateTime _processStart;
    private readonly long _clockStart;
    private readonly double _atClockStart;

    public StartupTimeline()
    {
        _clockStart = Stopwatch.GetTimestamp();
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
        _atClockStart = (DateTime.Now - _processStart).TotalMilliseconds;
    }

    /// <summary>The steps in the order they ended.</summary>
    public List<KeyValuePair<string, double>> Steps { get; } = new();

    /// <summary>Milliseconds from the start of the process until now.</summary>
    public double SinceProcessStart => _atClockStart + SinceEntry;

    /// <summary>Milliseconds since this timeline was made (the entry of the program).</summary>
    public double SinceEntry => Stopwatch.GetElapsedTime(_clockStart).TotalMilliseconds;

    /// <summary>Notes that the step named <paramref name="step"/> has just ended (to a tenth of a millisecond); answers when, unrounded.</summary>
    public double Mark(string step) => MarkAt(step, Stopwatch.GetTimestamp());

    /// <summary>
    /// Notes that the step named <paramref name="step"/> ended at <paramref name="timestamp"/> (a <see cref="Stopwatch"/>
    /// timestamp, not before this timeline was made), among the steps in the order they ended; answers when, unrounded.
    /// </summary>
    public double MarkAt(string step, long timestamp)
    {
        var at = _atClockStart + Stopwatch.GetElapsedTime(_clockStart, timestamp).TotalMilliseconds;
        var rounded = Math.Round(at, 1);
        var index = Steps.Count;
        while (index > 0 && Steps[index - 1].Value > rounded)
            index--;
        Steps.Insert(index, new KeyValuePair<string, double>(step, rounded));
        return at;
    }
}
