using System.Collections.Concurrent;
using Karo.Content.AI;
using Karo.Content.Records;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Race;

/// <summary>
/// What a car's data predicts, shown before the race: 0–100 km/h and 0–60 mph at full throttle on asphalt, its top
/// speed (m/s) and the least time it can lap the race circuit in (seconds), all worked out from the data without the
/// simulation (<see cref="FigurePredictor"/>, <see cref="LapSpeedProfile"/>). A launch the car never finishes is none.
/// </summary>
public sealed record CarFigures(string CarFile, string CarName, float? ZeroTo100, float? ZeroTo60Mph, float TopSpeed, float MinimumLap)
{
    private const float Gravity = 9.81f;
    private const float AirDensity = 1.225f;

    private static readonly ConcurrentDictionary<(string File, string Hash), CarFigures> Cards = new();

    /// <summary>The card of a drivable car, worked out once per car file and tuning.</summary>
    public static CarFigures Of(string carFile, CarTuning tuning) =>
        Cards.GetOrAdd((carFile, TuningHash.Of(tuning)), _ => Compute(carFile, tuning));

    /// <summary>The least lap of the race circuit the car's data allows along its racing line, seconds.</summary>
    public static float LeastLap(CarTuning tuning) =>
        LapSpeedProfile.Compute(tuning, RaceCircuit.Line.Points).LapTime;

    private static CarFigures Compute(string carFile, CarTuning tuning)
    {
        var asphalt = SurfaceConfigs.Create().First(c => c.GroundType == GroundType.Asphalt);
        var predictor = new FigurePredictor(tuning, asphalt.WheelStiffness, asphalt.RollingResistance, Gravity, AirDensity);
        return new CarFigures(
            carFile,
            tuning.Name,
            predictor.Accelerate(100f / C.KPHMult)?.Time,
            predictor.Accelerate(60f / C.MPHMult)?.Time,
            predictor.TopSpeed(),
            LeastLap(tuning));
    }
}
