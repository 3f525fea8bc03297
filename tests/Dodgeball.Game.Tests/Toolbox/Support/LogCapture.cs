using Dodgeball.Engine.Logging;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>Captures this thread's log lines for a test that runs without an engine.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Logger _previous;

    public LogCapture()
    {
        _previous = Log.Current;
        var logger = new Logger();
        logger.AddSink(Sink);
        Log.Current = logger;
    }

    public CapturingLogSink Sink { get; } = new();

    public IReadOnlyList<string> Errors => new List<string>(Sink.Messages(LogLevel.Error));

    public void Dispose() => Log.Current = _previous;
}
