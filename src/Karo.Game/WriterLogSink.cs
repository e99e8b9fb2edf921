using Karo.Engine;

namespace Karo.Game;

/// <summary>Log lines to the command's output: info to standard output, warnings and errors to standard error, debug lines nowhere.</summary>
internal sealed class WriterLogSink(TextWriter output, TextWriter error) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Debug:
                break;
            case LogLevel.Info:
                output.WriteLine(message);
                break;
            case LogLevel.Warning:
                error.WriteLine("warning: " + message);
                break;
            default:
                error.WriteLine("error: " + message);
                break;
        }
    }

    public void Flush()
    {
        output.Flush();
        error.Flush();
    }
}
