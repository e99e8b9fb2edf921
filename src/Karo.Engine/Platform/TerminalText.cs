using System.Globalization;
using System.Text;

namespace Karo.Engine;

/// <summary>
/// Text from data files on its way to a terminal or a log: a control character in a car name could clear the
/// screen or set the window title, so each one is shown as <c>\xHH</c> instead. Line breaks and tabs stay.
/// </summary>
public static class TerminalText
{
    public static string Escape(string text)
    {
        int first = FirstUnsafe(text);
        if (first < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnsafe(text, i))
            {
                sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static int FirstUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text, i))
            {
                return i;
            }
        }

        return -1;
    }

    // C0 and C1 controls and DEL; a carriage return only as part of a Windows line break.
    private static bool IsUnsafe(string text, int i)
    {
        char c = text[i];
        if (c == '\n' || c == '\t')
        {
            return false;
        }

        if (c == '\r')
        {
            return i + 1 >= text.Length || text[i + 1] != '\n';
        }

        return c < 0x20 || (c >= 0x7F && c <= 0x9F);
    }
}
