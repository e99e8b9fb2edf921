using System.Globalization;

namespace Karo.Bench;

/// <summary>
/// A benchmark's arguments by position. A value that is not what the benchmark takes is refused with one line
/// naming it (<see cref="BenchArgumentException"/>), never replaced by the default: a figure measured with
/// arguments other than the ones asked for would be reported as theirs.
/// </summary>
internal sealed class BenchArguments(string benchmark, IReadOnlyList<string> args)
{
    private int used;

    /// <summary>A whole number at <paramref name="index"/> within <paramref name="min"/>..<paramref name="max"/>, or the default when absent.</summary>
    public int Whole(int index, string what, int fallback, int min = 1, int max = 10_000_000)
    {
        used = Math.Max(used, index + 1);
        if (index >= args.Count)
        {
            return fallback;
        }

        if (!int.TryParse(args[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw Refuse($"{what} must be a whole number from {min} to {max}, not '{args[index]}'");
        }

        return value;
    }

    /// <summary>A number of seconds at <paramref name="index"/> within the range, or the default when absent.</summary>
    public float Seconds(int index, string what, float fallback, float min, float max)
    {
        used = Math.Max(used, index + 1);
        if (index >= args.Count)
        {
            return fallback;
        }

        if (!float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value < min || value > max)
        {
            throw Refuse($"{what} must be a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{args[index]}'");
        }

        return value;
    }

    /// <summary>The text at <paramref name="index"/> (a path), or the default when absent.</summary>
    public string Text(int index, string fallback)
    {
        used = Math.Max(used, index + 1);
        return index < args.Count ? args[index] : fallback;
    }

    /// <summary>True when the optional <paramref name="word"/> is at <paramref name="index"/>; any other word there is refused.</summary>
    public bool Word(int index, string word)
    {
        used = Math.Max(used, index + 1);
        if (index >= args.Count)
        {
            return false;
        }

        return string.Equals(args[index], word, StringComparison.OrdinalIgnoreCase) ? true : throw Refuse($"expected '{word}' or nothing, not '{args[index]}'");
    }

    /// <summary>Refuses arguments past the ones read: a misspelt option would otherwise be ignored.</summary>
    public void NoMore()
    {
        if (args.Count > used)
        {
            throw Refuse($"takes {(used == 0 ? "no arguments" : $"at most {used} argument{(used == 1 ? "" : "s")}")}, not '{string.Join(' ', args.Skip(used))}'");
        }
    }

    public BenchArgumentException Refuse(string message) => new($"{benchmark}: {message}.");
}

/// <summary>A benchmark argument that is not what it takes; the message is the whole line to print.</summary>
internal sealed class BenchArgumentException(string message) : Exception(message);
