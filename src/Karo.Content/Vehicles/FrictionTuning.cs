namespace Karo.Content.Vehicles;

/// <summary>Tyre friction curves; the surface sets their stiffness at run time.</summary>
public sealed class FrictionTuning
{
    /// <summary>Against slip ratio.</summary>
    public required FrictionCurveTuning Forward { get; init; }

    /// <summary>Against slip angle, radians.</summary>
    public required FrictionCurveTuning Sideways { get; init; }
}
