/*
 * Checks that car tuning files load, and that bad ones are refused with a message that helps to
 * find the mistake. The failure tests start from the shipped sedan, spoil one thing in its JSON
 * and pass the text to CarTuningLoader.Parse under an invented file name. As the rest of the file
 * stays valid, the InvalidDataException must come from that one change.
 */
using System.Text.Json.Nodes;
using Karo.Content.Vehicles;

namespace Karo.Tests.Vehicles.Car;

public sealed class DriveTrainTuningTests
{
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, name + ".json"));

    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    public void The_shipped_cars_load_as_drivable_cars(string name)
    {
        var t = CarTuningLoader.LoadCar(name);
        Assert.True(t.IsDrivable);
        Assert.NotEmpty(t.Gearbox!.GearsRatio);
        Assert.True(t.Engine!.MotorTorqueFromRpmCurve.Length > 1);
    }

    /// <summary>
    /// Rows cover values out of range, empty lists and curves, and a misspelt field name, which
    /// must be refused and not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("engine", "maxMotorTorque", "-5", "engine.maxMotorTorque", "-5")]
    [InlineData("gearbox", "gearsRatio", "[]", "gearbox.gearsRatio", "[]")]
    [InlineData("gearbox", "reversGearRatio", "0", "gearbox.reversGearRatio", "0")]
    [InlineData("steer", "abs", "1.5", "steer.abs", "1.5")]
    [InlineData("engine", "maxMotorTorqe", "270", "maxMotorTorqe", "")]
    [InlineData("steer", "steerLimitCurve", "{\"keys\": []}", "steer.steerLimitCurve", "no keys")]
    [InlineData("body", "mass", "-1300", "body.mass", "-1300")]
    public void A_bad_drive_train_value_names_the_file_the_field_and_the_value(string section, string name, string json, string field, string value)
    {
        var root = JsonNode.Parse(Shipped("sedan"))!;
        // Replaces the field if it exists and adds it otherwise, which is how the misspelt name
        // gets in.
        root[section]![name] = JsonNode.Parse(json);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(root.ToJsonString(), "cars/test.json"));
        Assert.Contains("cars/test.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void Unsorted_curve_keys_are_a_load_error_naming_the_curve()
    {
        string json = Shipped("sedan");
        int at = json.IndexOf("\"motorTorqueFromRpmCurve\"", StringComparison.Ordinal);
        // Searching onwards from the curve's name finds its own key list and not that of another
        // curve.
        int keys = json.IndexOf("[", json.IndexOf("\"keys\"", at, StringComparison.Ordinal), StringComparison.Ordinal);
        // The new key at 9 goes ahead of the shipped first key. That one becomes index 1 and is
        // the first out of order, so the message names key 1.
        json = json[..(keys + 1)] + "[9, 1, 0, 0]," + json[(keys + 1)..];
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(json, "cars/test.json"));
        Assert.Contains("cars/test.json: engine.motorTorqueFromRpmCurve: key 1", e.Message);
    }

    [Fact]
    public void A_drive_train_section_alone_is_an_error()
    {
        var root = JsonNode.Parse(Shipped("sedan"))!.AsObject();
        // The other drive train sections stay, so the file is neither a complete drivable car nor
        // one without a drive train.
        root.Remove("steer");
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(root.ToJsonString(), "cars/test.json"));
        Assert.Contains("'steer' is missing", e.Message);
    }
}
