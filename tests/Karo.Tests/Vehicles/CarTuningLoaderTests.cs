/*
 * Checks how car tuning JSON is loaded, using the shipped sedan file as the baseline. Most cases
 * take that text, change one value or remove one field, and pass the result to the parser with an
 * invented path. A bad value must raise InvalidDataException with a message that starts with the
 * path and names the field, while certain absent fields must fall back to defaults. The edits
 * match literal text, so reformatting or retuning the shipped file can break them.
 */
using Karo.Content.Vehicles;

namespace Karo.Tests.Vehicles;

public sealed class CarTuningLoaderTests
{
    /// <summary>
    /// Read from disk on each access, so a test edits its own copy of the text and cannot affect
    /// another.
    /// </summary>
    private static string Shipped => File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, "sedan.json"));

    [Fact]
    public void The_shipped_car_loads_as_a_road_car()
    {
        var t = CarTuningLoader.LoadCar("sedan");

        Assert.InRange(t.Body.Mass, 1200f, 1400f);
        Assert.True(t.Body.ComHeight < t.Body.Height * 0.4f);
        Assert.True(t.Friction.Forward.AsymptoteSlip > t.Friction.Forward.ExtremumSlip);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and the expected message fragment. Limits
    /// may depend on another field: asymptoteSlip 0.1 is rejected because extremumSlip in the same
    /// file is 0.12.
    /// </summary>
    [Theory]
    [InlineData("\"mass\": 1300", "\"mass\": -5", "field 'body.mass' is -5; it must be between 50 and 100000.")]
    [InlineData("\"targetPosition\": 0.5", "\"targetPosition\": 1.5", "field 'suspension.targetPosition' is 1.5; it must be between 0 and 1.")]
    [InlineData("\"asymptoteSlip\": 0.6", "\"asymptoteSlip\": 0.1", "field 'friction.forward.asymptoteSlip' is 0.1; it must be greater than extremumSlip (0.12) and at most 20.")]
    [InlineData("\"mass\": 1300,", "\"mass\": 1300, \"colour\": \"red\",", "field 'body.colour'")]
    [InlineData("\"drive\": \"rear\"", "\"drive\": \"sideways\"", "field 'wheels.drive' must be one of front, rear, all (value \"sideways\")")]
    [InlineData("\"radius\": 0.31", "\"radius\": \"big\"", "field 'wheels.radius' must be a number (value \"big\")")]
    [InlineData("\"brakeSpeed\": 10,", "", "field 'wheels.brakeSpeed' is missing; it must be a number.")]
    [InlineData("\"loadSensitivity\": 0.1", "\"loadSensitivity\": 0.8", "field 'friction.loadSensitivity' is 0.8; it must be between 0 and 0.5.")]
    [InlineData("\"drivelineEfficiency\": 0.88", "\"drivelineEfficiency\": 0.3", "field 'gearbox.drivelineEfficiency' is 0.3; it must be between 0.5 and 1.")]
    public void Bad_files_name_the_file_the_field_and_the_value(string find, string replace, string expected)
    {
        string json = Shipped;
        // Guards the row itself: if the shipped file no longer holds the text, the test stops here
        // with a clear reason before ReplaceFirst is reached.
        Assert.Contains(find, json);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(ReplaceFirst(json, find, replace), "cars/test.json"));

        Assert.StartsWith("cars/test.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("\"shape\": \"sedan\"", "\"shape\": \"truck\"", "field 'style.shape' must be one of sedan, hatchback, coupe (value \"truck\")")]
    [InlineData("\"paint\": \"#1F4E8C\"", "\"paint\": \"blue\"", "field 'style.paint' must be a colour \"#RRGGBB\" (value \"blue\")")]
    [InlineData("\"trim\": \"#2A2C30\"", "\"trim\": \"#2A2C3G\"", "field 'style.trim' must be a colour \"#RRGGBB\" (value \"#2A2C3G\")")]
    [InlineData("\"shape\": \"sedan\",", "\"shape\": \"sedan\", \"chrome\": true,", "field 'style.chrome'")]
    public void Bad_style_values_name_the_file_the_field_and_the_value(string find, string replace, string expected) =>
        Bad_files_name_the_file_the_field_and_the_value(find, replace, expected);

    [Fact]
    public void A_file_without_load_sensitivity_or_driveline_efficiency_gets_their_defaults()
    {
        var shipped = CarTuningLoader.LoadCar("sedan");
        Assert.Equal(0.1f, shipped.Friction.LoadSensitivity);
        Assert.Equal(0.88f, shipped.Gearbox!.DrivelineEfficiency);

        // Removing the nodes from a parsed tree keeps the JSON valid whatever the neighbouring
        // commas or the values are, which a text replacement could not promise.
        var root = System.Text.Json.Nodes.JsonNode.Parse(Shipped)!.AsObject();
        root["friction"]!.AsObject().Remove("loadSensitivity");
        root["gearbox"]!.AsObject().Remove("drivelineEfficiency");
        var older = CarTuningLoader.Parse(root.ToJsonString(), "cars/older.json");
        Assert.Equal(0.1f, older.Friction.LoadSensitivity);
        // The fallback efficiency of 1 differs from the shipped 0.88, which shows that the default
        // does not come from the sedan file.
        Assert.Equal(1f, older.Gearbox!.DrivelineEfficiency);
    }

    [Fact]
    public void The_style_is_optional_and_read_when_given()
    {
        var styled = CarTuningLoader.LoadCar("sedan");
        Assert.Equal(CarShape.Sedan, styled.Look.Shape);
        // The file's "#1F4E8C" splits into the bytes 1F, 4E and 8C, each divided by 255, so red is
        // 31 / 255, about 0.12.
        Assert.Equal(new Karo.Engine.Rendering.Color(0x1F / 255f, 0x4E / 255f, 0x8C / 255f), styled.Look.Paint);

        var root = System.Text.Json.Nodes.JsonNode.Parse(Shipped)!.AsObject();
        root.Remove("style");
        Assert.Equal(CarStyle.Default, CarTuningLoader.Parse(root.ToJsonString(), "cars/plain.json").Look);
        Assert.Equal(CarShape.Coupe, CarTuningLoader.LoadCar("sports").Look.Shape);
        Assert.Equal(CarShape.Hatchback, CarTuningLoader.LoadCar("hatchback").Look.Shape);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // A missing file must surface as the same exception type as bad content, with the path in
        // front, so a caller can handle both alike.
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Load("/nonexistent/cars/ghost.json"));
        Assert.StartsWith("/nonexistent/cars/ghost.json:", e.Message);
    }

    /// <summary>
    /// Changes the first match and leaves later ones alone, as a field name can recur in other
    /// sections. The text must be present: IndexOf would otherwise give -1 and the slice would
    /// throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
