namespace Karo;

/// <summary>
/// The driver's controls, read by the car in its fixed step. Implementations deliver the ranges below;
/// the car clamps nothing.
/// </summary>
public interface ICarControl
{
    /// <summary>Throttle pedal, 0..1.</summary>
    float Acceleration { get; }

    /// <summary>Brake pedal, 0..1; with an automatic gearbox also the reverse throttle.</summary>
    float BrakeReverse { get; }

    /// <summary>Steering, −1..1, positive to the right.</summary>
    float Horizontal { get; }

    /// <summary>Forward/back lean, −1..1; read only by the motorbike.</summary>
    float Pitch { get; }

    /// <summary>Hand brake held.</summary>
    bool HandBrake { get; }

    /// <summary>Boost held.</summary>
    bool Boost { get; }
}
