/*
 * Collects log output in memory: the loggers made for all categories append to one shared
 * concurrent queue, which tests read back through All.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Dodgeball.Collector.Tests;

/// <summary>Keeps every line the collector logs, with its exception text when one was given, for tests to read.</summary>
internal sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Copies the queue on each call, so lines logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<string> All => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts all levels; only filters set in the logging framework can drop a line before it
        /// gets here.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines._lines.Enqueue($"{logLevel}: {formatter(state, exception)}" + (exception is null ? "" : Environment.NewLine + exception));
        }
    }
}
