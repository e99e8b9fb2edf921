using System.Text.Json;
using System.Text.Json.Serialization;
using Karo.Content.Vehicles;

namespace Karo.Content;

/// <summary>Reading a data file a modder edits: a file that cannot be read is one line naming it.</summary>
public static class DataFile
{
    /// <summary>The text of the file at <paramref name="path"/>; <paramref name="kind"/> says what it holds, for the error.</summary>
    /// <exception cref="InvalidDataException">The file is missing or unreadable.</exception>
    public static string ReadText(string path, string kind)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the {kind} file: {e.Message}", e);
        }
    }

    /// <summary>
    /// Options for a modder's data file: field names in camel case, comments and trailing commas allowed, an
    /// unknown field or a null where a value belongs refused, settings records read by their fields.
    /// </summary>
    public static JsonSerializerOptions StrictJsonOptions() => new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        IncludeFields = true,
    };

    /// <summary>
    /// The <typeparamref name="T"/> in <paramref name="json"/>; a JSON error or a file holding null is one line
    /// naming <paramref name="source"/>, the field and the value, in the file's own field names.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a <paramref name="kind"/> object.</exception>
    public static T Parse<T>(string json, string source, JsonSerializerOptions options, string kind)
        where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(TuningJsonErrors.Describe(e, json, source, options, typeof(T), kind), e);
        }

        return value ?? throw new InvalidDataException($"{source}: the file holds null, not a {kind} object.");
    }
}
