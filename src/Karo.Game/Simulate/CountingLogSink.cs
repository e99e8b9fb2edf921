using Karo.Engine;

namespace Karo.Game.Simulate;

/// <summary>Counts the warnings and errors a run logs and keeps the first few errors, for its report.</summary>
internal sealed class CountingLogSink : ILogSink
{
    private const int Kept = 5;

    private readonly List<string> firstErrors = new(Kept);

    public int Errors { get; private set; }

    public int Warnings { get; private set; }

    public IReadOnlyList<string> FirstErrors => firstErrors;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            Warnings++;
        }
        else if (level >= LogLevel.Error)
        {
            Errors++;
            if (firstErrors.Count < Kept)
            {
                // The first line: a stack, if any, follows it in the log.
                int end = message.IndexOf('\n');
                firstErrors.Add(end < 0 ? message : message[..end]);
            }
        }
    }
}
