namespace Karo.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
