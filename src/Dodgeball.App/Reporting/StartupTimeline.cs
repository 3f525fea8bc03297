using System.Diagnostics;

namespace Dodgeball.App.Reporting;

/// <summary>
/// When each step of the start-up ended, in milliseconds from the start of the process (the
/// runtime's own start included), so that a slow start can be told apart step by step.
/// </summary>
public sealed class StartupTimeline
{
    private readonly DateTime _processStart;
    private readonly Stopwatch _clock;
    private readonly double _atClockStart;

    public StartupTimeline()
    {
        _clock = Stopwatch.StartNew();
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
        _atClockStart = (DateTime.Now - _processStart).TotalMilliseconds;
    }

    /// <summary>The steps in the order they ended.</summary>
    public List<KeyValuePair<string, double>> Steps { get; } = new();

    /// <summary>Milliseconds from the start of the process until now.</summary>
    public double SinceProcessStart => _atClockStart + _clock.Elapsed.TotalMilliseconds;

    /// <summary>Milliseconds since this timeline was made (the entry of the program).</summary>
    public double SinceEntry => _clock.Elapsed.TotalMilliseconds;

    /// <summary>Notes that the step named <paramref name="step"/> has just ended (to a tenth of a millisecond); answers when, unrounded.</summary>
    public double Mark(string step)
    {
        var at = SinceProcessStart;
        Steps.Add(new KeyValuePair<string, double>(step, Math.Round(at, 1)));
        return at;
    }
}
