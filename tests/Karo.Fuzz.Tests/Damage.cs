/*
 * Turns a valid JSON text into damaged bytes for fuzzing loaders. Gen produces one to three random
 * damages, and the static Apply runs them in order, each on the result of the one before. A damage
 * first lists the tokens it can still read with their byte ranges, picks a place with Where and a
 * variant with Pick, both taken modulo what is available, and then cuts, inserts or replaces
 * bytes. Nothing else is random, so the same text and damages give the same bytes.
 */
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Karo.Fuzz.Tests;

/// <summary>The ways a data file gets damaged: by an editor, a cut-off copy, a bad disk or a modder's typo.</summary>
public enum DamageKind
{
    /// <summary>
    /// Gen casts integers from 0 to the number of kinds minus one to this enum, so the members must
    /// keep consecutive values starting at 0.
    /// </summary>
    Truncate,
    FlipBit,
    ByteOrderMark,
    InvalidUtf8,
    LoneSurrogate,
    WrongType,
    Null,
    SpecialNumber,
    DeepNesting,
    DuplicateKey,
    HugeNumber,
    HugeText,
}

/// <summary>One damage: its kind, where in the file (a byte or a token, taken modulo what there is) and which variant.</summary>
public sealed record Damage(DamageKind Kind, int Where, int Pick)
{
    /// <summary>
    /// Raw JSON texts, put in place of a value as they stand; "\"12\"" is a number written as a
    /// string.
    /// </summary>
    private static readonly string[] WrongTypes = ["\"x\"", "true", "[]", "{}", "\"12\"", "0", "[1, 2]", "{\"a\": 1}"];
    /// <summary>
    /// Values at the edges of number parsing: bare NaN and Infinity are not valid JSON, 1e39 fits a
    /// double but overflows a float, 3.4e38 is just below the largest float, and 99999999999 does
    /// not fit an int.
    /// </summary>
    private static readonly string[] SpecialNumbers =
        ["NaN", "Infinity", "-Infinity", "\"NaN\"", "1e39", "-1e39", "3.4e38", "-3.4e38", "1e308", "-1e308", "1e-45", "-0", "99999999999", "1e30", "-1e30", "0.0000001"];

    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0x80], [0xF4, 0x90, 0x80, 0x80], [0xC0, 0xAF]];

    /// <summary>Damages, one to three of them in a row.</summary>
    public static Gen<Damage[]> Gen { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, Enum.GetValues<DamageKind>().Length - 1], CsCheck.Gen.Int[0, int.MaxValue], CsCheck.Gen.Int[0, int.MaxValue],
            (kind, where, pick) => new Damage((DamageKind)kind, where, pick)).Array[1, 3];

    /// <summary>The bytes of <paramref name="valid"/> with every damage applied in turn.</summary>
    public static byte[] Apply(string valid, IEnumerable<Damage> damages)
    {
        var bytes = Encoding.UTF8.GetBytes(valid);
        foreach (var d in damages)
        {
            // The tokens are read again for each damage, so after a truncation the next one picks
            // from what is left.
            bytes = d.Apply(bytes);
        }

        return bytes;
    }

    /// <summary>
    /// Holds everything a damage depends on, so a printed failure is enough to build it again.
    /// </summary>
    public override string ToString() => $"{Kind}@{Where}/{Pick}";

    private byte[] Apply(byte[] b)
    {
        var tokens = Tokens(b);
        // Scalars only: strings, numbers, true, false and null. Brackets are left out because
        // replacing one alone would break the structure instead of swapping a value.
        var values = tokens.Where(t => t.Type is not JsonTokenType.PropertyName and not JsonTokenType.StartObject and not JsonTokenType.StartArray and not JsonTokenType.EndObject and not JsonTokenType.EndArray).ToList();
        // Property names count as strings here, so text damage can hit keys as well as values.
        var strings = tokens.Where(t => t.Type is JsonTokenType.String or JsonTokenType.PropertyName).ToList();
        switch (Kind)
        {
            case DamageKind.Truncate:
                // The remainder is below the length, so at least one byte goes: 10 bytes and Where
                // = 23 keep the first 3.
                return b[..(b.Length == 0 ? 0 : Where % b.Length)];
            case DamageKind.FlipBit:
            {
                if (b.Length == 0)
                {
                    return b;
                }

                // The flip is made in a copy, so the caller's array stays as it was.
                var copy = (byte[])b.Clone();
                copy[Where % copy.Length] ^= (byte)(1 << (Pick % 8));
                return copy;
            }

            case DamageKind.ByteOrderMark:
                // Two times out of three the mark goes to the front, where editors put it,
                // otherwise somewhere inside the file.
                return Insert(b, Pick % 3 == 0 && b.Length > 0 ? Where % b.Length : 0, [0xEF, 0xBB, 0xBF]);
            case DamageKind.InvalidUtf8:
                return Insert(b, InsideString(strings, b.Length), BadUtf8[Pick % BadUtf8.Length]);
            case DamageKind.LoneSurrogate:
                // Written as a six-character escape, so the bytes are valid UTF-8 and the fault
                // shows up when the string is unescaped.
                return Insert(b, InsideString(strings, b.Length), Encoding.ASCII.GetBytes(Pick % 2 == 0 ? "\\ud800" : "\\udfff"));
            case DamageKind.WrongType:
                return Replace(b, At(values), WrongTypes[Pick % WrongTypes.Length]);
            case DamageKind.Null:
                return Replace(b, At(values), "null");
            case DamageKind.SpecialNumber:
                // Prefers a place where a number stood and falls back to any scalar when the file
                // has none.
                return Replace(b, At(tokens.Where(t => t.Type == JsonTokenType.Number).ToList()) ?? At(values), SpecialNumbers[Pick % SpecialNumbers.Length]);
            case DamageKind.DeepNesting:
            {
                // Gives 60 to 2059 levels, from just below the default depth limit of 64 in
                // System.Text.Json to far beyond it.
                int depth = 60 + (Pick % 2000);
                string nest = Pick % 2 == 0 ? new string('[', depth) + "1" + new string(']', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return Replace(b, At(values), nest);
            }

            case DamageKind.DuplicateKey:
            {
                // The name's value is the token after it, so a name at the very end of a broken
                // file is no candidate.
                var names = tokens.Select((t, i) => (t, i)).Where(x => x.t.Type == JsonTokenType.PropertyName && x.i + 1 < tokens.Count && tokens[x.i + 1].End > 0).ToList();
                if (names.Count == 0)
                {
                    return b;
                }

                var (name, index) = names[Where % names.Count];
                var value = tokens[index + 1];
                // An object or array runs to its closing bracket; the end of its first token would
                // cut the copy short.
                int end = value.Type is JsonTokenType.StartObject or JsonTokenType.StartArray ? Closing(tokens, index + 1) : value.End;
                string again = Encoding.UTF8.GetString(b[name.Start..end]);
                // An even Pick gives the second key a different value, so it matters which one the
                // loader takes. With Pick = 4, {"a": 1} becomes {"a": 1, "a": 1e39}; with an odd
                // Pick the pair is repeated unchanged.
                if (Pick % 2 == 0)
                {
                    again = Encoding.UTF8.GetString(b[name.Start..name.End]) + ": " + SpecialNumbers[Pick % SpecialNumbers.Length];
                }

                return Insert(b, end, Encoding.UTF8.GetBytes(", " + again));
            }

            case DamageKind.HugeNumber:
                // At least 400 zeros, so the number is beyond the largest double, about 1.8e308.
                return Replace(b, At(values), "1" + new string('0', 400 + Pick % 20000));
            case DamageKind.HugeText:
            {
                // One in five is 1.1 million characters long, the others from 300 to 300299.
                int length = Pick % 5 == 0 ? 1_100_000 : 300 + Pick % 300_000;
                string text = "\"" + new string((char)('a' + Pick % 26), length) + "\"";
                return Replace(b, At(Pick % 3 == 0 ? strings : values), text);
            }

            default:
                return b;
        }
    }

    /// <summary>
    /// Null for an empty list, which makes Replace hand back the bytes unchanged.
    /// </summary>
    private Token? At(List<Token> list) => list.Count == 0 ? null : list[Where % list.Count];

    // After the opening quote of a string (or anywhere when there is none): the text of a name or a value.
    private int InsideString(List<Token> strings, int length) =>
        strings.Count == 0 ? (length == 0 ? 0 : Where % length) : strings[Where % strings.Count].Start + 1;

    /// <summary>
    /// Finds the end of the container opened at the given token by counting brackets: for [1, [2]]
    /// the depth runs 1, 1, 2, 2, 1, 0. If the file breaks before the close, the end of the last
    /// readable token is used.
    /// </summary>
    private static int Closing(List<Token> tokens, int open)
    {
        int depth = 0;
        for (int i = open; i < tokens.Count; i++)
        {
            depth += tokens[i].Type is JsonTokenType.StartObject or JsonTokenType.StartArray ? 1 : tokens[i].Type is JsonTokenType.EndObject or JsonTokenType.EndArray ? -1 : 0;
            if (depth == 0)
            {
                return tokens[i].End;
            }
        }

        return tokens[^1].End;
    }

    private static byte[] Insert(byte[] b, int at, byte[] what) => [.. b.AsSpan(0, at), .. what, .. b.AsSpan(at)];

    /// <summary>
    /// Cuts out the token's whole range, quotes included, so the new text must bring its own
    /// quotes.
    /// </summary>
    private static byte[] Replace(byte[] b, Token? token, string with) =>
        token is { } t ? [.. b.AsSpan(0, t.Start), .. Encoding.UTF8.GetBytes(with), .. b.AsSpan(t.End)] : b;

    // The tokens up to where the JSON breaks, with their byte ranges.
    private static List<Token> Tokens(byte[] b)
    {
        var list = new List<Token>();
        // Comments and trailing commas are accepted and the depth limit is raised, so that a file
        // changed by an earlier damage, such as one deep nest, can still be split into tokens.
        var reader = new Utf8JsonReader(b, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 });
        try
        {
            while (reader.Read())
            {
                // For a name, BytesConsumed already includes the colon, so its end is worked out
                // from the text length plus two quotes instead.
                int start = (int)reader.TokenStartIndex;
                // A name's raw bytes, escapes as written, between its quotes.
                int end = reader.TokenType == JsonTokenType.PropertyName ? start + reader.ValueSpan.Length + 2 : (int)reader.BytesConsumed;
                list.Add(new Token(reader.TokenType, start, end));
            }
        }
        catch (JsonException)
        {
        }

        return list;
    }

    /// <summary>
    /// Offsets count bytes and not characters, with End just past the token. A string's range
    /// includes its quotes, which is why InsideString adds one.
    /// </summary>
    private readonly record struct Token(JsonTokenType Type, int Start, int End);
}
