namespace Karo.Engine;

/// <summary>The last lines logged, for a crash report: a run may have no log file, and a file may not be readable after a crash.</summary>
public sealed class RecentLogSink(int capacity) : ILogSink
{
    private readonly Queue<string> lines = new(capacity);

    public int Capacity { get; } = capacity;

    /// <summary>Oldest first, each as "level: message".</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            if (lines.Count == Capacity)
            {
                lines.Dequeue();
            }

            lines.Enqueue(level.ToString().ToLowerInvariant() + ": " + message);
        }
    }
}
