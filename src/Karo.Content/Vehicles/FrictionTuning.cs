namespace Karo.Content.Vehicles;

/// <summary>Tyre friction curves; the surface sets their stiffness at run time.</summary>
public sealed class FrictionTuning
{
    /// <summary>Against slip ratio.</summary>
    public required FrictionCurveTuning Forward { get; init; }

    /// <summary>Against slip angle, radians.</summary>
    public required FrictionCurveTuning Sideways { get; init; }

    /// <summary>
    /// How fast grip per newton falls with load (0..0.5): grip = μ · F · (F / F₀)^−s, F₀ the tyre's share of
    /// the car's weight. Optional, default 0.1 (×1.07 per newton at half load, ×0.93 at double).
    /// </summary>
    public float LoadSensitivity { get; init; } = 0.1f;
}
