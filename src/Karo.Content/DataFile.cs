using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content;

/// <summary>Reading a data file a modder edits: a file that cannot be read is one line naming it.</summary>
public static class DataFile
{
    /// <summary>The text of the file at <paramref name="path"/>; <paramref name="kind"/> says what it holds, for the error.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not a regular file, larger than 1 MB, unreadable or not UTF-8.</exception>
    public static string ReadText(string path, string kind)
    {
        try
        {
            return DataFileReader.ReadText(path);
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"{path}: cannot read the {kind} file: {e.Message}.", e);
        }
    }

    /// <summary>
    /// Options for a modder's data file: field names in camel case, comments and trailing commas allowed, an
    /// unknown field or a null where a value belongs refused, settings records read by their fields.
    /// </summary>
    public static JsonSerializerOptions StrictJsonOptions() => new()
    {
        MaxDepth = DataJson.MaxDepth,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlySettable } },
    };

    // A member a file cannot set (a figure the game works out, like whether a car can be driven, or what it made of
    // the file) would be read past without a word; out of the contract, its name is an unknown field like any other.
    private static void OnlySettable(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].Set is null)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The <typeparamref name="T"/> in <paramref name="json"/>; a JSON error or a file holding null is one line
    /// naming <paramref name="source"/>, the field and the value, in the file's own field names.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a <paramref name="kind"/> object.</exception>
    public static T Parse<T>(string json, string source, JsonSerializerOptions options, string kind)
        where T : class
    {
        // What the reader would take without a word: a field given twice, a broken escape, a name of megabytes.
        if (DataJson.Problem(json) is { } problem)
        {
            throw new InvalidDataException($"{source}: {problem}.");
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(TuningJsonErrors.Describe(e, json, source, options, typeof(T), kind), e);
        }
        catch (InvalidOperationException e)
        {
            // A text the reader cannot turn into a string; the checks above catch the known ones.
            throw new InvalidDataException($"{source}: the file holds a text that cannot be read ({kind} file).", e);
        }

        return value ?? throw new InvalidDataException($"{source}: the file holds null, not a {kind} object.");
    }
}
