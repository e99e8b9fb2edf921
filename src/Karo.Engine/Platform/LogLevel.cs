namespace Karo.Engine;

public enum LogLevel
{
    /// <summary>Progress detail for developers: kept in the log file, not shown on the console.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
