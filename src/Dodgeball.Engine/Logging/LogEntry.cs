namespace Dodgeball.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);
