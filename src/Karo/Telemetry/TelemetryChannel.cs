namespace Karo;

/// <summary>One value the telemetry records every fixed step; <see cref="Wheel"/> is the wheel's index, −1 for the car's own.</summary>
public readonly record struct TelemetryChannel(TelemetryQuantity Quantity, int Wheel = -1)
{
    public bool IsWheel => Wheel >= 0;
}
