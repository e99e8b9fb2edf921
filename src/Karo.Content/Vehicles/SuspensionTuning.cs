namespace Karo.Content.Vehicles;

/// <summary>Springs, dampers and anti-roll bars.</summary>
public sealed class SuspensionTuning
{
    /// <summary>Travel, metres.</summary>
    public required float Distance { get; init; }

    /// <summary>Spring rate, N/m.</summary>
    public required float Spring { get; init; }

    /// <summary>Damper rate, N·s/m.</summary>
    public required float Damper { get; init; }

    /// <summary>Rest position, 0..1 of the travel.</summary>
    public required float TargetPosition { get; init; }

    /// <summary>Height above the contact at which tyre forces act, metres.</summary>
    public required float ForceAppPointDistance { get; init; }

    /// <summary>Anti-roll bar strength of each axle.</summary>
    public required float FrontAntiRoll { get; init; }

    public required float RearAntiRoll { get; init; }
}
