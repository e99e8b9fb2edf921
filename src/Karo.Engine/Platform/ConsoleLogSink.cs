namespace Karo.Engine;

/// <summary>Info to standard output, warnings and errors to standard error; debug lines stay in the log file.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Debug:
                break;
            case LogLevel.Info:
                Console.Out.WriteLine(TerminalText.Escape(message));
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + TerminalText.Escape(message));
                break;
            default:
                Console.Error.WriteLine("error: " + TerminalText.Escape(message));
                break;
        }
    }

    public void Flush()
    {
        Console.Out.Flush();
        Console.Error.Flush();
    }
}
