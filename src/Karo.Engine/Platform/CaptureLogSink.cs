/*
 * Appends lines of every level to one list in call order, which the queries scan by exact,
 * case-sensitive text.
 */
namespace Karo.Engine;

/// <summary>Keeps every line in memory; tests assert on it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Write(LogLevel level, string message) => lines.Add((level, message));

    public bool Contains(string message) => lines.Exists(l => l.Message == message);

    public int Count(string message) => lines.FindAll(l => l.Message == message).Count;

    /// <summary>
    /// Evaluated lazily over the live list, so writing or clearing during enumeration makes it
    /// throw.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Clear() => lines.Clear();
}
