using System.Globalization;

namespace Karo.Engine;

/// <summary>
/// The problem lines of one file: the first <see cref="Shown"/> go to the log, the rest are only counted and
/// summed up in one line by <see cref="Finish"/>, so a file with 100,000 bad entries costs a dozen lines, not 100,000.
/// </summary>
public sealed class ProblemLines(string source, LogLevel level, Logger? logger = null)
{
    /// <summary>Lines written per file before the rest are only counted.</summary>
    public const int Shown = 10;

    public int Count { get; private set; }

    public void Write(string line)
    {
        if (++Count <= Shown)
        {
            (logger ?? Log.Current).Write(level, line);
        }
    }

    /// <summary>Writes the count of the lines left out, if any.</summary>
    public void Finish()
    {
        if (Count > Shown)
        {
            int hidden = Count - Shown;
            (logger ?? Log.Current).Write(level, string.Create(CultureInfo.InvariantCulture,
                $"{source}: {hidden:N0} more problem{(hidden == 1 ? "" : "s")} like these not shown ({Count:N0} in all)."));
        }
    }
}
