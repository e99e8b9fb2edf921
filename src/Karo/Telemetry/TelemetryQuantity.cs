namespace Karo;

/// <summary>What a telemetry channel holds; the comment gives the unit the probe records it in.</summary>
public enum TelemetryQuantity
{
    /// <summary>Game time of the fixed step, s.</summary>
    Time,

    /// <summary>Distance driven since the probe was bound, m.</summary>
    Distance,

    /// <summary>Road speed, m/s.</summary>
    Speed,

    /// <summary>Engine speed, rpm.</summary>
    EngineRpm,

    /// <summary>Gear: 1 first, 0 neutral, −1 reverse.</summary>
    Gear,

    /// <summary>Engine speed at which the gearbox shifts up, rpm.</summary>
    UpShiftRpm,

    /// <summary>Engine speed below which the gearbox shifts down from the gear it is in, rpm (0 in neutral or reverse).</summary>
    DownShiftRpm,

    /// <summary>Throttle the engine gets, 0..1, after traction control.</summary>
    Throttle,

    /// <summary>Brake pedal, 0..1.</summary>
    Brake,

    /// <summary>Steer angle of the front wheels, degrees, positive to the right.</summary>
    Steering,

    /// <summary>Acceleration along the car's heading, level, in g (positive speeding up).</summary>
    Longitudinal,

    /// <summary>Acceleration across the car's heading, level, in g (positive to the right).</summary>
    Lateral,

    /// <summary>The tyres' peak side grip on the surface with the downforce at this speed, in g: the grip circle.</summary>
    GripLimit,

    /// <summary>A wheel's slip ratio (0 rolling, −1 locked).</summary>
    SlipRatio,

    /// <summary>A wheel's slip angle, degrees.</summary>
    SlipAngle,

    /// <summary>A wheel's slip over the slip at which its tyre grips most, the larger of the two directions (1 at the peak).</summary>
    SlipShare,

    /// <summary>A wheel's load on the ground, N.</summary>
    Load,

    /// <summary>A wheel's suspension compression from full extension, m.</summary>
    Travel,
}
