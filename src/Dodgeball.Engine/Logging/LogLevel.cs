namespace Dodgeball.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
