/*
 * Turns the optional "style" section of a car file into a complete look. From fills each missing
 * field from Default on its own and rejects bad values with an InvalidDataException;
 * CarTuningLoader calls it at the end of its checks and stores the result in Look.
 */
using System.Globalization;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>A checked <see cref="StyleTuning"/>: the look the body builder uses.</summary>
public sealed record CarStyle(CarShape Shape, Color Paint, Color Trim, bool Spoiler)
{
    /// <summary>The look of a file without a "style" section.</summary>
    public static CarStyle Default { get; } = new(CarShape.Sedan, new Color(0.72f, 0.08f, 0.06f), new Color(0.08f, 0.08f, 0.09f), false);

    /// <exception cref="InvalidDataException">A field has a bad value; the message names the file, field and value.</exception>
    public static CarStyle From(StyleTuning? style, string source)
    {
        if (style is null)
        {
            return Default;
        }

        var shape = Default.Shape;
        if (style.Shape is { } s)
        {
            // The match is case-sensitive, so "Sedan" is rejected.
            shape = s switch
            {
                "sedan" => CarShape.Sedan,
                "hatchback" => CarShape.Hatchback,
                "coupe" => CarShape.Coupe,
                _ => throw new InvalidDataException($"{source}: field 'style.shape' must be one of sedan, hatchback, coupe (value \"{s}\")."),
            };
        }

        return new CarStyle(
            shape,
            style.Paint is null ? Default.Paint : ParseColor(style.Paint, "style.paint", source),
            style.Trim is null ? Default.Trim : ParseColor(style.Trim, "style.trim", source),
            style.Spoiler ?? false);
    }

    private static Color ParseColor(string text, string field, string source)
    {
        // The length check bars short forms such as "#FFF", and AllowHexSpecifier alone permits no
        // spaces or sign.
        if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
        {
            // Red is the top byte: "#B81410" gives 184, 20, 16, or about 0.72, 0.08, 0.06.
            return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        }

        throw new InvalidDataException($"{source}: field '{field}' must be a colour \"#RRGGBB\" (value \"{text}\").");
    }
}
