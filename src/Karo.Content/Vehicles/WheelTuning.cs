namespace Karo.Content.Vehicles;

/// <summary>Wheel size, placement, drive, brakes and steering shares.</summary>
public sealed class WheelTuning
{
    /// <summary>Metres.</summary>
    public required float Radius { get; init; }

    public required float Width { get; init; }

    /// <summary>Kilograms per wheel.</summary>
    public required float Mass { get; init; }

    /// <summary>Distance between the axles, metres.</summary>
    public required float Wheelbase { get; init; }

    /// <summary>Distance between the wheel centres of one axle, metres.</summary>
    public required float FrontTrack { get; init; }

    public required float RearTrack { get; init; }

    public required DriveAxle Drive { get; init; }

    /// <summary>Brake torque per wheel at full brake, N·m.</summary>
    public required float FrontBrakeTorque { get; init; }

    public required float RearBrakeTorque { get; init; }

    /// <summary>Share of the car's steer angle for the front and rear wheels (rear usually 0).</summary>
    public required float FrontSteerPercent { get; init; }

    public required float RearSteerPercent { get; init; }

    /// <summary>The hand brake acts on the rear wheels.</summary>
    public required bool RearHandBrake { get; init; }

    /// <summary>Brake build-up, share of the gap closed per second.</summary>
    public required float BrakeSpeed { get; init; }

    /// <summary>Largest camber tilt of the models from suspension travel, degrees.</summary>
    public required float MaxSuspensionWheelAngle { get; init; }
}
