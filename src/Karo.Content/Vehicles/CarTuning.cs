using System.Text.Json.Serialization;

namespace Karo.Content.Vehicles;

/// <summary>
/// A car's tuning as read from <c>data/cars/&lt;name&gt;.json</c>. Sections are top-level objects so the
/// drive-train sections can sit beside them.
/// </summary>
public sealed class CarTuning
{
    /// <summary>Display name of the car.</summary>
    public required string Name { get; init; }

    public required BodyTuning Body { get; init; }

    public required WheelTuning Wheels { get; init; }

    public required SuspensionTuning Suspension { get; init; }

    public required FrictionTuning Friction { get; init; }

    public required AeroTuning Aero { get; init; }

    /// <summary>Engine settings and torque curve; with <see cref="Gearbox"/> and <see cref="Steer"/> it makes the car drivable.</summary>
    public CarController.EngineConfig? Engine { get; init; }

    public CarController.GearboxConfig? Gearbox { get; init; }

    /// <summary>Steering, drift help and assist (ABS, TCS) settings with their curves.</summary>
    public CarController.SteerConfig? Steer { get; init; }

    /// <summary>The optional look of the car (shape, paint, trim); see <see cref="Look"/> for the checked values.</summary>
    public StyleTuning? Style { get; init; }

    /// <summary>The optional sounds of the car: clip names and tables; the library's car sounds when left out.</summary>
    public SoundTuning? Sound { get; init; }

    /// <summary>The checked look, set when the file is loaded.</summary>
    [JsonIgnore]
    public CarStyle Look { get; internal set; } = CarStyle.Default;

    // The full path of the file it was read from; none for tuning parsed from text. Not public, so a "file" field in
    // a car file is an unknown field like any other.
    internal string? File { get; set; }

    /// <summary>True when the file has the drive-train sections, so the car gets an engine, gearbox and steering.</summary>
    public bool IsDrivable => Engine is not null && Gearbox is not null && Steer is not null;
}
