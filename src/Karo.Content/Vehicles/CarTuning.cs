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
}
