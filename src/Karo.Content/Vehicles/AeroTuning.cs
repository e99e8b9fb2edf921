namespace Karo.Content.Vehicles;

/// <summary>The speed-dependent aerodynamic force.</summary>
public sealed class AeroTuning
{
    /// <summary>Force along the car's up axis at full effect, N (negative: downforce).</summary>
    public required float MaxUpForce { get; init; }

    /// <summary>Force along the car's forward axis at full effect, N.</summary>
    public required float MaxForwardForce { get; init; }

    /// <summary>Speed of full effect, m/s.</summary>
    public required float MaxSpeed { get; init; }

    /// <summary>Where the force acts, ahead of the wheelbase's middle, metres.</summary>
    public required float Forward { get; init; }
}
