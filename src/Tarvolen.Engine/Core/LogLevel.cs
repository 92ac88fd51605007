namespace Tarvolen.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
