/*
 * Converts curves to and from JSON, accepting just one strict shape on the way in. Read walks the
 * object's properties and hands the array to ReadKeys, which turns each group of four numbers into
 * a Keyframe and throws a JsonException on anything else. The order of key times is not checked
 * here; that is left to Curve.Validate.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karo.Engine.Mathematics;

/// <summary>Reads and writes a <see cref="Curve"/> as <c>{"keys":[[time, value, inTangent, outTangent], ...]}</c>.</summary>
public sealed class CurveJsonConverter : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A curve is an object: {\"keys\":[[time, value, inTangent, outTangent], ...]}.");
        }

        var keys = new List<Keyframe>();
        bool sawKeys = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            // Moves from the property name to its value, because ReadKeys expects to start on the
            // opening bracket.
            reader.Read();
            if (!string.Equals(name, "keys", StringComparison.OrdinalIgnoreCase))
            {
                throw new JsonException($"A curve has only \"keys\"; found \"{name}\".");
            }

            // Separates an empty array, which gives a curve without keys, from an object that
            // lacks the property and is rejected.
            sawKeys = true;
            ReadKeys(ref reader, keys);
        }

        if (!sawKeys)
        {
            throw new JsonException("A curve needs \"keys\".");
        }

        return new Curve(keys.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        // Keys spans just the keys in use, so spare capacity left by AddKey is not written.
        foreach (var k in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(k.Time);
            writer.WriteNumberValue(k.Value);
            writer.WriteNumberValue(k.InTangent);
            writer.WriteNumberValue(k.OutTangent);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Appends to the list and returns with the reader on the closing bracket, so the caller's next
    /// Read moves on to what follows the array.
    /// </summary>
    private static void ReadKeys(ref Utf8JsonReader reader, List<Keyframe> keys)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("\"keys\" is an array of [time, value, inTangent, outTangent].");
        }

        // One buffer serves all keys. Old numbers cannot leak into a later key, since a key is
        // added only after all four slots were written.
        Span<float> n = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int index = keys.Count;
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"Key {index} is not an array [time, value, inTangent, outTangent].");
            }

            int c = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checking c == 4 here rejects a fifth number before it could index past the
                // buffer.
                if (reader.TokenType != JsonTokenType.Number || c == 4)
                {
                    throw new JsonException($"Key {index} must hold exactly four numbers [time, value, inTangent, outTangent].");
                }

                // The finite check is needed as well, because a number such as 1e39 can parse
                // successfully as infinity.
                if (!reader.TryGetSingle(out n[c]) || !float.IsFinite(n[c]))
                {
                    throw new JsonException($"Key {index}: number {c} is out of range for a float.");
                }

                c++;
            }

            // Catches short keys: [0, 1] ends with c at 2.
            if (c != 4)
            {
                throw new JsonException($"Key {index} has {c} numbers; it needs four [time, value, inTangent, outTangent].");
            }

            keys.Add(new Keyframe(n[0], n[1], n[2], n[3]));
        }
    }
}
