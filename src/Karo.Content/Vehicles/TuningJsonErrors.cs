/*
 * Explains a failed JSON read by looking at the text a second time instead of repeating the
 * reader's own message. Describe first rules out a blank file, then parses the text alone to catch
 * broken syntax, and only then hands over to Mismatch. Mismatch follows the exception's path
 * through the parsed document and the serializer's type metadata side by side, so that at the end
 * it holds both the bad value and the type expected there. The remaining helpers split the path,
 * word the expected type and shorten the value; no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// Turns a JSON reading error into one line for a player who edits the file: the file, the field, the bad
/// value and what the field takes, in the file's own field names rather than the reader's type names.
/// </summary>
internal static class TuningJsonErrors
{
    /// <summary>
    /// The options need to be those of the failed read: their metadata supplies the JSON field
    /// names that the path is matched against and the types that the messages describe.
    /// </summary>
    public static string Describe(JsonException e, string json, string source, JsonSerializerOptions options, Type root, string kind = "car tuning")
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return $"{source}: the file is empty; it must hold a {kind} object {{ ... }}.";
        }

        string path = DataJson.ShownPath(FieldPath(e.Path));
        JsonDocument document;
        try
        {
            // Parsing without any target type separates the two kinds of error: if this succeeds,
            // the syntax is sound and the fault lies in a field's name, presence or value.
            document = JsonDocument.Parse(json, DataJson.Options);
        }
        catch (JsonException syntax)
        {
            return DataJson.Syntax(syntax, json, source, path);
        }

        using (document)
        {
            // The message is built before the document is disposed, because its elements read from
            // the document's memory. LineNumber counts from zero, hence the + 1.
            return Mismatch(e, document.RootElement, source, path, options, root, kind)
                ?? $"{source}: {(path.Length == 0 ? "the file" : $"field '{path}'")} does not hold what a {kind} file needs there (line {(e.LineNumber ?? 0) + 1}).";
        }
    }

    // Null when the path does not lead through the tuning types; the caller then gives a plainer line.
    private static string? Mismatch(JsonException e, JsonElement element, string source, string path, JsonSerializerOptions options, Type root, string kind)
    {
        // From here info and element must move together, one step per path segment; if only one
        // advanced, the value would be judged against another field's type.
        var info = options.GetTypeInfo(root);
        string walked = "";
        foreach (var (name, index) in Segments(e.Path))
        {
            if (name is not null)
            {
                if (info.Kind != JsonTypeInfoKind.Object || element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var child))
                {
                    return null;
                }

                walked = walked.Length == 0 ? name : walked + "." + name;
                // Name is the field's JSON name after any naming policy, so it compares directly
                // with the path. No match means the file has a field the type lacks: for
                // "wheels.foo" the message names 'wheels' as the owner, and for a top-level "foo"
                // the file itself.
                var property = info.Properties.FirstOrDefault(p => p.Name == name);
                if (property is null)
                {
                    string known = string.Join(", ", info.Properties.Where(p => p.Set is not null).Select(p => p.Name));
                    return $"{source}: field '{DataJson.ShownPath(walked)}' is not a field of {(walked.Contains('.') ? $"'{DataJson.ShownPath(walked[..walked.LastIndexOf('.')])}'" : $"a {kind} file")} (value {Shown(child)}); the fields are {known}.";
                }

                element = child;
                // A nullable type is unwrapped so that the walk can go on into the fields of the
                // struct beneath it.
                info = options.GetTypeInfo(Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType);
            }
            else
            {
                // ElementType is null for anything but a collection, and the index is checked
                // because indexing past the array's end would throw.
                if (info.ElementType is not { } itemType || element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength())
                {
                    return null;
                }

                walked += $"[{index}]";
                element = element[index];
                info = options.GetTypeInfo(itemType);
            }
        }

        string field = walked.Length == 0 ? "the file" : $"field '{DataJson.ShownPath(walked)}'";
        // A missing required field is reported at the path of the object that should hold it, so
        // an object standing where one belongs is searched for the first required name it lacks.
        if (element.ValueKind != JsonValueKind.Null && info.Kind == JsonTypeInfoKind.Object && element.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in info.Properties)
            {
                if (p.IsRequired && !element.TryGetProperty(p.Name, out _))
                {
                    string missing = walked.Length == 0 ? p.Name : walked + "." + p.Name;
                    return $"{source}: field '{missing}' is missing; it must be {Expected(p.PropertyType, options)}.";
                }
            }
        }

        // Kind None covers built-in simple values as well as types with their own converter;
        // IsPlain tells them apart. A null skips this and gets the general wording below.
        if (element.ValueKind != JsonValueKind.Null && info.Kind == JsonTypeInfoKind.None && !IsPlain(info.Type))
        {
            // A converter of ours (curves) has already said what is wrong in the file's terms.
            return $"{source}: {field}: {FirstLine(e.Message)}";
        }

        string verb = walked.Length == 0 ? "must hold" : "must be";
        return $"{source}: {field} {verb} {Expected(info.Type, options)} (value {Shown(element)}).";
    }

    private static string Expected(Type type, JsonSerializerOptions options)
    {
        // Simple types are answered before the metadata is asked, since their kind is None and
        // would end in the vague last arm. Lists recurse: a float array gives "a list [ ... ] of
        // numbers".
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "a number";
        }

        if (type == typeof(int) || type == typeof(long))
        {
            return "a whole number";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(string))
        {
            return "a text in quotes";
        }

        if (type.IsEnum)
        {
            var naming = options.PropertyNamingPolicy ?? JsonNamingPolicy.CamelCase;
            return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => naming.ConvertName(n)));
        }

        var info = options.GetTypeInfo(type);
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable when info.ElementType is { } item => $"a list [ ... ] of {Plural(Expected(item, options))}",
            JsonTypeInfoKind.Object => "an object { ... }",
            _ when type == typeof(Karo.Engine.Mathematics.Curve) => "a curve {\"keys\": [[time, value, inTangent, outTangent], ...]}",
            _ => "a value of another kind",
        };
    }

    /// <summary>
    /// The patterns must match Expected's wording exactly; a phrase changed there but not here
    /// would pass through in the singular.
    /// </summary>
    private static string Plural(string single) => single switch
    {
        "a number" => "numbers",
        "a whole number" => "whole numbers",
        "true or false" => "true or false values",
        "a text in quotes" => "texts in quotes",
        "an object { ... }" => "objects",
        _ => single,
    };

    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || Nullable.GetUnderlyingType(type) is not null;

    // "$.a.b[2]['c d']" → (a), (b), [2], (c d).
    private static IEnumerable<(string? Name, int Index)> Segments(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            yield break;
        }

        int i = path.StartsWith('$') ? 1 : 0;
        // Each pass either moves i past a whole segment or ends the sequence, so a malformed path
        // stops the loop and the segments already yielded still count.
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[')
                {
                    end++;
                }

                yield return (path[(i + 1)..end], 0);
                i = end;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    yield break;
                }

                yield return (path[(i + 2)..end], 0);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i + 1);
                // NumberStyles.None admits digits only, so a sign, a space or a number too large
                // for an int ends the walk.
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                {
                    yield break;
                }

                yield return (null, index);
                i = end + 1;
            }
            else
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Gives "a.b[2]" for "$.a.b[2]", and an empty string for the root or a null path, which
    /// Describe words as "the file".
    /// </summary>
    private static string FieldPath(string? path)
    {
        var sb = new StringBuilder();
        foreach (var (name, index) in Segments(path))
        {
            if (name is null)
            {
                sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            else
            {
                sb.Append(sb.Length == 0 ? "" : ".").Append(name);
            }
        }

        return sb.ToString();
    }

    private static string Shown(JsonElement element) => DataJson.Shown(element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Any() ? "{ ... }" : "{}",
        JsonValueKind.Array => element.GetArrayLength() == 0 ? "[]" : Collapse(element.GetRawText()),
        _ => element.GetRawText(),
    });

    /// <summary>
    /// A null separator splits on any white space, line breaks included, so an array spread over
    /// several lines is shown on one.
    /// </summary>
    private static string Collapse(string text) => string.Join(" ", text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd();
    }
}
