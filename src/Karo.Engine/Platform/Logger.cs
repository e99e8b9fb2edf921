namespace Karo.Engine;

/// <summary>A set of sinks. The process has one (<see cref="Process"/>); a runtime may bring its own for tests.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();

    /// <summary>The logger of the whole process: console and the run's log file once the game adds them.</summary>
    public static Logger Process { get; } = new();

    public void AddSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Remove(sink);
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (sinks)
        {
            foreach (var sink in sinks)
            {
                sink.Write(level, message);
            }
        }
    }

    public void Flush()
    {
        lock (sinks)
        {
            foreach (var sink in sinks)
            {
                sink.Flush();
            }
        }
    }
}
