using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Karo.Engine;

/// <summary>
/// Parses the JSON of a file a player or modder edits and says what is wrong in one line, in the file's terms:
/// where the JSON breaks (line and column counted from 1), a field given twice, a text with a broken character
/// escape, a text too long to be a name. The runtime's own exception texts never reach the player.
/// </summary>
public static class DataJson
{
    /// <summary>The longest text (a name, a key, a clip) a data file may hold.</summary>
    public const int MaxTextLength = 256;

    /// <summary>How deep lists and objects may nest; the data files nest a few levels.</summary>
    public const int MaxDepth = 64;

    private const int ShownValueLength = 40;

    private const int ShownPathLength = 120;

    /// <summary>Comments and trailing commas allowed, as in every data file.</summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>The document in <paramref name="json"/>, checked by <see cref="Problem(JsonElement, int)"/>.</summary>
    /// <exception cref="InvalidDataException">One line starting with <paramref name="source"/>: what is wrong and where.</exception>
    public static JsonDocument Parse(string json, string source, int maxTextLength = MaxTextLength)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new InvalidDataException($"{source}: the file is empty.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Syntax(e, json, source));
        }

        if (Problem(document.RootElement, maxTextLength) is { } problem)
        {
            document.Dispose();
            throw new InvalidDataException($"{source}: {problem}.");
        }

        return document;
    }

    /// <summary>
    /// What is wrong with well-formed JSON that the readers would take without a word: the first field given twice
    /// in one object, text with a lone surrogate escape, text longer than <paramref name="maxTextLength"/>. None when
    /// the text is fine or is not well-formed JSON (the reader then says where it breaks).
    /// </summary>
    public static string? Problem(string json, int maxTextLength = MaxTextLength)
    {
        try
        {
            using var document = JsonDocument.Parse(json, Options);
            return Problem(document.RootElement, maxTextLength);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <inheritdoc cref="Problem(string, int)"/>
    public static string? Problem(JsonElement root, int maxTextLength = MaxTextLength) => Walk(root, "", maxTextLength);

    /// <summary>
    /// One line for a JSON syntax error: "<paramref name="source"/>: the file ends at line 17 before its JSON is
    /// complete (cut off?)", or "… is not valid JSON at line 9, column 13 (value NaN)". <paramref name="path"/> is the
    /// field being read, when the reader knows it.
    /// </summary>
    public static string Syntax(JsonException syntax, string json, string source, string path = "") =>
        $"{source}: {SyntaxProblem(syntax, json, path)}.";

    /// <summary>The phrase of <see cref="Syntax"/> without the source and the full stop.</summary>
    public static string SyntaxProblem(JsonException syntax, string json, string path = "")
    {
        int line = (int)Math.Max(0, syntax.LineNumber ?? 0);
        int at = Offset(json, line, (int)Math.Max(0, syntax.BytePositionInLine ?? 0));
        string what = Field(path);
        if (Depth(json, at) >= MaxDepth)
        {
            return $"{what} nests lists or objects more than {MaxDepth} deep at line {line + 1}; a data file needs a few levels";
        }

        // Cut off: nothing but blanks after the stop, or a last separator with lists or objects still open.
        string rest = json[at..].Trim();
        if (rest.Length == 0 || (rest.Length == 1 && rest[0] is ',' or ':' && Depth(json, json.Length) > 0))
        {
            string inside = path.Length == 0 ? "" : $", inside field '{ShownPath(path)}',";
            return $"the file ends at line {line + 1}{inside} before its JSON is complete (cut off?)";
        }

        int column = at - LineStart(json, line) + 1;
        return $"{what} is not valid JSON at line {line + 1}, column {column} (value {Token(json, at)})";
    }

    /// <summary>A field path as a line shows it: "body.mass", shortened when a name in it runs long.</summary>
    public static string ShownPath(string path) => Shown(path, ShownPathLength);

    /// <summary>A value as a line shows it: short, on one line, control characters escaped.</summary>
    public static string Shown(string text) => Shown(text, ShownValueLength);

    private static string Shown(string text, int most)
    {
        var sb = new StringBuilder(Math.Min(text.Length, most + 8));
        foreach (char c in text)
        {
            if (sb.Length >= most - 3)
            {
                return sb.Append("...").ToString();
            }

            if (char.IsControl(c) || char.IsSurrogate(c))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static string? Walk(JsonElement element, string path, int maxTextLength)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                HashSet<string>? seen = null;
                foreach (var p in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return $"{Inside(path)} has a field name with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8)";
                    }

                    if (name.Length > maxTextLength)
                    {
                        return $"{Inside(path)} has a field name of {name.Length} characters; a name may have at most {maxTextLength}";
                    }

                    string child = path.Length == 0 ? name : path + "." + name;
                    if (!(seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
                    {
                        return $"{Field(child)} is given twice; each field may appear once";
                    }

                    if (Walk(p.Value, child, maxTextLength) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            }

            case JsonValueKind.Array:
            {
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Walk(item, $"{path}[{i++}]", maxTextLength) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            }

            case JsonValueKind.String:
            {
                string text;
                try
                {
                    text = element.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return $"{Field(path)} holds a text with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8)";
                }

                return text.Length > maxTextLength
                    ? $"{Field(path)} is a text of {text.Length} characters (\"{Shown(text)}\"); a text here may have at most {maxTextLength}"
                    : null;
            }

            default:
                return null;
        }
    }

    private static string Field(string path) => path.Length == 0 ? "the file" : $"field '{ShownPath(path)}'";

    private static string Inside(string path) => Field(path);

    // Lists and objects open at the reader's stop, strings skipped.
    private static int Depth(string json, int at)
    {
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < at && i < json.Length; i++)
        {
            char c = json[i];
            if (inString)
            {
                if (c == '\\')
                {
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                }
            }
            else if (c == '"')
            {
                inString = true;
            }
            else if (c is '[' or '{')
            {
                depth++;
            }
            else if (c is ']' or '}')
            {
                depth--;
            }
        }

        return depth;
    }

    // The text at the reader's stop: up to the next separator, so "NaN," shows as NaN.
    private static string Token(string json, int at)
    {
        if (at >= json.Length)
        {
            return "(end of file)";
        }

        int end = at;
        while (end < json.Length && end - at < ShownValueLength && json[end] is not (',' or '}' or ']' or '\n' or '\r'))
        {
            end++;
        }

        string token = json[at..end].Trim();
        return Shown(token.Length == 0 ? json[at].ToString() : token);
    }

    private static int LineStart(string json, int line)
    {
        int at = 0;
        for (int l = 0; l < line && at < json.Length; l++)
        {
            int next = json.IndexOf('\n', at);
            if (next < 0)
            {
                return json.Length;
            }

            at = next + 1;
        }

        return at;
    }

    // The reader counts bytes of UTF-8 within the line; the text is counted in chars.
    private static int Offset(string json, int line, int bytesInLine)
    {
        int start = LineStart(json, line);
        int at = start;
        int bytes = 0;
        while (at < json.Length && bytes < bytesInLine)
        {
            bytes += char.IsSurrogate(json[at]) ? 2 : Encoding.UTF8.GetByteCount(json.AsSpan(at, 1));
            at++;
        }

        return Math.Min(at, json.Length);
    }
}
