using Karo.Content.Vehicles;

namespace Karo.Game.TestDrive;

/// <summary>
/// What one drive did step by step beside what the car's data predicts for it: seconds from the drive's start (the
/// throttle or the brake going down), speed in m/s, engine speed in rpm (NaN where the prediction has none).
/// </summary>
internal sealed class DriveTrace
{
    public required string Drive { get; init; }

    public List<FigurePredictor.TracePoint> Measured { get; } = new();

    public List<int> MeasuredGears { get; } = new();

    public List<FigurePredictor.TracePoint> Predicted { get; } = new();

    /// <summary>A speed the data sets as the drive's limit (the skid circle's), m/s; none for the other drives.</summary>
    public float? PredictedLimit { get; set; }

    /// <summary>Engine speed at which the gearbox shifts up, rpm.</summary>
    public float UpShiftRpm { get; set; }
}
