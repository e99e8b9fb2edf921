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
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,

        // The drive-train sections are the controller's own settings records, whose settings are fields.
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>The folder of the shipped car files.</summary>
    public static string CarsFolder => Path.Combine(GameContent.DataFolder, "cars");

    /// <summary>Loads <c>data/cars/&lt;name&gt;.json</c> from the shipped data folder.</summary>
    public static CarTuning LoadCar(string name) => Load(Path.Combine(CarsFolder, name + ".json"));

    /// <exception cref="InvalidDataException">The file is missing, unreadable or has a bad field.</exception>
    public static CarTuning Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the car tuning file: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses tuning text; <paramref name="source"/> names it in errors.</summary>
    public static CarTuning Parse(string json, string source)
    {
        CarTuning? tuning;
        try
        {
            tuning = JsonSerializer.Deserialize<CarTuning>(json, Options);
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" field '{e.Path.TrimStart('$', '.')}':";
            throw new InvalidDataException($"{source}:{field} {FirstLine(e.Message)}", e);
        }

        if (tuning is null)
        {
            throw new InvalidDataException($"{source}: the file holds null, not a car tuning object.");
        }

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

        check.Positive("body.mass", t.Body.Mass);
        check.Positive("body.length", t.Body.Length);
        check.Positive("body.width", t.Body.Width);
        check.Positive("body.height", t.Body.Height);
        check.Range("body.comHeight", t.Body.ComHeight, 0.05f, t.Body.Height);
        check.Range("body.comForward", t.Body.ComForward, -t.Body.Length * 0.5f, t.Body.Length * 0.5f);
        check.Range("body.drag", t.Body.Drag, 0f, 10f);
        check.Range("body.angularDrag", t.Body.AngularDrag, 0f, 10f);
        check.Range("body.dragArea", t.Body.DragArea, 0f, 20f);

        check.Range("wheels.radius", t.Wheels.Radius, 0.1f, 1.5f);
        check.Range("wheels.width", t.Wheels.Width, 0.05f, 1f);
        check.Positive("wheels.mass", t.Wheels.Mass);
        check.Range("wheels.wheelbase", t.Wheels.Wheelbase, 0.5f, t.Body.Length);
        check.Range("wheels.frontTrack", t.Wheels.FrontTrack, 0.3f, t.Body.Width + t.Wheels.Width);
        check.Range("wheels.rearTrack", t.Wheels.RearTrack, 0.3f, t.Body.Width + t.Wheels.Width);
        check.Range("wheels.frontBrakeTorque", t.Wheels.FrontBrakeTorque, 0f, 100000f);
        check.Range("wheels.rearBrakeTorque", t.Wheels.RearBrakeTorque, 0f, 100000f);
        check.Range("wheels.frontSteerPercent", t.Wheels.FrontSteerPercent, -1f, 1f);
        check.Range("wheels.rearSteerPercent", t.Wheels.RearSteerPercent, -1f, 1f);
        check.Range("wheels.brakeSpeed", t.Wheels.BrakeSpeed, 0.01f, 1000f);
        check.Range("wheels.maxSuspensionWheelAngle", t.Wheels.MaxSuspensionWheelAngle, 0f, 45f);

        check.Range("suspension.distance", t.Suspension.Distance, 0f, 1f);
        check.Positive("suspension.spring", t.Suspension.Spring);
        check.Range("suspension.damper", t.Suspension.Damper, 0f, 1e6f);
        check.Range("suspension.targetPosition", t.Suspension.TargetPosition, 0f, 1f);
        check.Range("suspension.forceAppPointDistance", t.Suspension.ForceAppPointDistance, 0f, 2f);
        check.Range("suspension.frontAntiRoll", t.Suspension.FrontAntiRoll, 0f, 100f);
        check.Range("suspension.rearAntiRoll", t.Suspension.RearAntiRoll, 0f, 100f);

        check.Curve("friction.forward", t.Friction.Forward);
        check.Curve("friction.sideways", t.Friction.Sideways);
        check.Range("friction.loadSensitivity", t.Friction.LoadSensitivity, 0f, 0.5f);

        check.Range("aero.maxUpForce", t.Aero.MaxUpForce, -1e6f, 1e6f);
        check.Range("aero.maxForwardForce", t.Aero.MaxForwardForce, -1e6f, 1e6f);
        check.Positive("aero.maxSpeed", t.Aero.MaxSpeed);
        check.Range("aero.forward", t.Aero.Forward, -t.Body.Length * 0.5f, t.Body.Length * 0.5f);
        DriveTrainChecks.Validate(t, source);
        t.Look = CarStyle.From(t.Style, source);
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd();
    }
}
