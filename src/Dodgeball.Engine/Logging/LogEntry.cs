namespace Dodgeball.Engine.Logging;

/// <summary>One log line.</summary>
/// <param name="Level">How serious the line is.</param>
/// <param name="Message">The text, without level prefix or newline.</param>
/// <param name="Frame">The application's frame count when it was written; 0 outside an application.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);
