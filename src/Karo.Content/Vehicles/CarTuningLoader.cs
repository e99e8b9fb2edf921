using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karo.Content.Vehicles;

/// <summary>
/// Reads and checks a car tuning file. Every field is required except the "style" section and the fields documented with a
/// default (such as "friction.loadSensitivity" and "gearbox.drivelineEfficiency"), unknown fields are errors, and every
/// error names the file, the field and the bad value.
/// </summary>
public static class CarTuningLoader
{
    private static readonly JsonSerializerOptions Options = CarOptions();

    // The drive-train sections are the controller's own settings records; enums are written by name.
    private static JsonSerializerOptions CarOptions()
    {
        var options = DataFile.StrictJsonOptions();
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        return options;
    }

    /// <summary>The folder of the shipped car files.</summary>
    public static string CarsFolder => Path.Combine(GameContent.DataFolder, "cars");

    /// <summary>Loads <c>data/cars/&lt;name&gt;.json</c> from the shipped data folder.</summary>
    public static CarTuning LoadCar(string name) => Load(Path.Combine(CarsFolder, name + ".json"));

    /// <exception cref="InvalidDataException">The file is missing, unreadable or has a bad field.</exception>
    public static CarTuning Load(string path)
    {
        var tuning = Parse(DataFile.ReadText(path, "car tuning"), path);
        tuning.File = Path.GetFullPath(path);
        return tuning;
    }

    /// <summary>A tuning or a section of one as a car file writes it, in the file's own field names.</summary>
    internal static System.Text.Json.Nodes.JsonNode? ToJson<T>(T value) => JsonSerializer.SerializeToNode(value, Options);

    /// <summary>Parses tuning text; <paramref name="source"/> names it in errors.</summary>
    public static CarTuning Parse(string json, string source)
    {
        var tuning = DataFile.Parse<CarTuning>(json, source, Options, "car tuning");
        Validate(tuning, source);
        return tuning;
    }

    private static void Validate(CarTuning t, string source)
    {
        var check = new TuningChecker(source);
        if (string.IsNullOrWhiteSpace(t.Name))
        {
            throw new InvalidDataException($"{source}: field 'name' must not be empty (value \"{t.Name}\").");
        }

        // Plausible ranges for road vehicles from a go-kart to a heavy truck; beyond them the simulation breaks down.
        var body = t.Body;
        check.Range("body.mass", body.Mass, 50f, 100000f);
        check.Range("body.length", body.Length, 0.5f, 30f);
        check.Range("body.width", body.Width, 0.3f, 5f);
        check.Range("body.height", body.Height, 0.3f, 6f);
        check.Range("body.comHeight", body.ComHeight, 0.05f, body.Height, null, "body.height");
        check.Range("body.comForward", body.ComForward, -body.Length * 0.5f, body.Length * 0.5f, "-body.length / 2", "body.length / 2");
        check.Range("body.drag", body.Drag, 0f, 10f);
        check.Range("body.angularDrag", body.AngularDrag, 0f, 10f);
        check.Range("body.dragArea", body.DragArea, 0f, 20f);

        var wheels = t.Wheels;
        check.Range("wheels.radius", wheels.Radius, 0.1f, 1.5f);
        check.Range("wheels.width", wheels.Width, 0.05f, 1f);
        check.Range("wheels.mass", wheels.Mass, 1f, 1000f);
        check.Range("wheels.wheelbase", wheels.Wheelbase, 0.5f, body.Length, null, "body.length");
        check.Range("wheels.frontTrack", wheels.FrontTrack, 0.3f, body.Width + wheels.Width, null, "body.width + wheels.width");
        check.Range("wheels.rearTrack", wheels.RearTrack, 0.3f, body.Width + wheels.Width, null, "body.width + wheels.width");
        check.Range("wheels.frontBrakeTorque", wheels.FrontBrakeTorque, 0f, 100000f);
        check.Range("wheels.rearBrakeTorque", wheels.RearBrakeTorque, 0f, 100000f);
        check.Range("wheels.frontSteerPercent", wheels.FrontSteerPercent, -1f, 1f);
        check.Range("wheels.rearSteerPercent", wheels.RearSteerPercent, -1f, 1f);
        check.Range("wheels.brakeSpeed", wheels.BrakeSpeed, 0.01f, 1000f);
        check.Range("wheels.maxSuspensionWheelAngle", wheels.MaxSuspensionWheelAngle, 0f, 45f);

        var suspension = t.Suspension;
        check.Range("suspension.distance", suspension.Distance, 0f, 1f);
        check.Range("suspension.spring", suspension.Spring, 500f, 1e7f);
        check.Range("suspension.damper", suspension.Damper, 0f, 1e6f);
        check.Range("suspension.targetPosition", suspension.TargetPosition, 0f, 1f);
        check.Range("suspension.forceAppPointDistance", suspension.ForceAppPointDistance, 0f, 2f);
        check.Range("suspension.frontAntiRoll", suspension.FrontAntiRoll, 0f, 20f);
        check.Range("suspension.rearAntiRoll", suspension.RearAntiRoll, 0f, 20f);

        check.Curve("friction.forward", t.Friction.Forward);
        check.Curve("friction.sideways", t.Friction.Sideways);
        check.Range("friction.loadSensitivity", t.Friction.LoadSensitivity, 0f, 0.5f);

        check.Range("aero.maxUpForce", t.Aero.MaxUpForce, -1e6f, 1e6f);
        check.Range("aero.maxForwardForce", t.Aero.MaxForwardForce, -1e6f, 1e6f);
        check.Range("aero.maxSpeed", t.Aero.MaxSpeed, 1f, 200f);
        check.Range("aero.forward", t.Aero.Forward, -body.Length * 0.5f, body.Length * 0.5f, "-body.length / 2", "body.length / 2");
        DriveTrainChecks.Validate(t, source);
        SoundChecks.Validate(t.Sound, source);
        t.Look = CarStyle.From(t.Style, source);
    }
}
