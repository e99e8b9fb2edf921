namespace Karo.Engine;

/// <summary>
/// Writes to the logger of the runtime active on this thread, or to the process logger when none is.
/// Game code logs its fixed texts through here so tests can capture them per runtime.
/// </summary>
public static class Log
{
    public static Logger Current => Runtime.CurrentOrNull?.Logger ?? Logger.Process;

    public static void Debug(string message) => Current.Write(LogLevel.Debug, message);

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);
}
