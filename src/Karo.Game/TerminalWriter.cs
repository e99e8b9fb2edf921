using System.Text;
using Karo.Engine;

namespace Karo.Game;

/// <summary>
/// What the game prints, on its way to the terminal: control characters from data files are escaped, and a
/// stream that cannot be written (standard output sent to a full disk) is remembered instead of thrown, so
/// the run can end with one line about it.
/// </summary>
internal sealed class TerminalWriter(TextWriter inner) : TextWriter
{
    /// <summary>The first write that failed; nothing more is written after it.</summary>
    public Exception? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        // One character has no line break after it to pair with; a lone carriage return is let through
        // only as part of the writer's own line ending.
        if (value < 0x20 && value is not ('\n' or '\t' or '\r'))
        {
            Write(TerminalText.Escape(value.ToString()));
            return;
        }

        Guard(value, static (w, c) => w.Write(c));
    }

    public override void Write(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            Guard(TerminalText.Escape(value), static (w, s) => w.Write(s));
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine(string? value) => Write(value + NewLine);

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    private void Guard<T>(T value, Action<TextWriter, T> write)
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            write(inner, value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = ex;
        }
    }
}
