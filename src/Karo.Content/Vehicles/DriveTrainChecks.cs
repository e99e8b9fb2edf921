using System.Globalization;
using Karo.Engine.Mathematics;

namespace Karo.Content.Vehicles;

/// <summary>
/// Checks the engine, gearbox and steering sections of a car tuning file. Every error names the file, the
/// field and the bad value.
/// </summary>
internal static class DriveTrainChecks
{
    public static void Validate(CarTuning t, string source)
    {
        if (t.Engine is { } e)
        {
            Engine(e, source);
        }

        if (t.Gearbox is { } g)
        {
            Gearbox(g, source);
        }

        if (t.Steer is { } s)
        {
            Steer(s, source);
        }

        bool any = t.Engine is not null || t.Gearbox is not null || t.Steer is not null;
        bool all = t.Engine is not null && t.Gearbox is not null && t.Steer is not null;
        if (any && !all)
        {
            string missing = t.Engine is null ? "engine" : t.Gearbox is null ? "gearbox" : "steer";
            throw new InvalidDataException($"{source}: field '{missing}' is missing; a drivable car needs 'engine', 'gearbox' and 'steer' together.");
        }
    }

    private static void Engine(CarController.EngineConfig e, string source)
    {
        Positive(source, "engine.maxMotorTorque", e.MaxMotorTorque);
        RequiredCurve(source, "engine.motorTorqueFromRpmCurve", e.MotorTorqueFromRpmCurve);
        Positive(source, "engine.minRPM", e.MinRPM);
        Range(source, "engine.maxRPM", e.MaxRPM, e.MinRPM, 30000f, "minRPM");
        Range(source, "engine.cutOffRPM", e.CutOffRPM, e.MinRPM, 30000f, "minRPM");
        Range(source, "engine.targetCutOffRPM", e.TargetCutOffRPM, e.MinRPM, e.CutOffRPM, "minRPM", "cutOffRPM");
        Range(source, "engine.cutOffTime", e.CutOffTime, 0f, 10f);
        Range(source, "engine.rpmEngineToRPMWheelsFast", e.RPMEngineToRPMWheelsFast, 0.01f, 1000f);
        Range(source, "engine.rpmEngineToRPMWheelsSlow", e.RPMEngineToRPMWheelsSlow, 0.01f, 1000f);
        Range(source, "engine.speedLimit", e.SpeedLimit, 0f, 1000f);
        Range(source, "engine.turboIncreaseSpeed", e.TurboIncreaseSpeed, 0f, 1000f);
        Range(source, "engine.turboDecreaseSpeed", e.TurboDecreaseSpeed, 0f, 1000f);
        Range(source, "engine.turboAdditionalTorque", e.TurboAdditionalTorque, 0f, 10f);
        Range(source, "engine.boostAmount", e.BoostAmount, 0f, 3600f);
        Range(source, "engine.boostAdditionalPower", e.BoostAdditionalPower, 0f, 10f);
        Range(source, "engine.probabilityBackfire", e.ProbabilityBackfire, 0f, 1f);
        Range(source, "engine.rpmToNextGear", e.RPMToNextGear, e.MinRPM, e.MaxRPM, "minRPM", "maxRPM");
        Range(source, "engine.rpmToPrevGearDiff", e.RPMToPrevGearDiff, 0f, e.RPMToNextGear, null, "rpmToNextGear");
    }

    private static void Gearbox(CarController.GearboxConfig g, string source)
    {
        Range(source, "gearbox.changeUpGearTime", g.ChangeUpGearTime, 0f, 10f);
        Range(source, "gearbox.changeDownGearTime", g.ChangeDownGearTime, 0f, 10f);
        if (g.GearsRatio is not { Length: > 0 })
        {
            throw new InvalidDataException($"{source}: field 'gearbox.gearsRatio' needs at least one forward gear (value []).");
        }

        for (int i = 0; i < g.GearsRatio.Length; i++)
        {
            Positive(source, $"gearbox.gearsRatio[{i}]", g.GearsRatio[i]);
        }

        Positive(source, "gearbox.mainRatio", g.MainRatio);
        if (g.HasRGear)
        {
            Positive(source, "gearbox.reversGearRatio", g.ReversGearRatio);
        }
    }

    private static void Steer(CarController.SteerConfig s, string source)
    {
        Range(source, "steer.maxSteerAngle", s.MaxSteerAngle, 0.1f, 90f);
        RequiredCurve(source, "steer.steerLimitCurve", s.SteerLimitCurve);
        RequiredCurve(source, "steer.steerChangeSpeedToVelocity", s.SteerChangeSpeedToVelocity);
        RequiredCurve(source, "steer.steerChangeSpeedFromVelocity", s.SteerChangeSpeedFromVelocity);
        RequiredCurve(source, "steer.handBrakeAngularHelpCurve", s.HandBrakeAngularHelpCurve);
        RequiredCurve(source, "steer.driftResistanceCurve", s.DriftResistanceCurve);
        Range(source, "steer.maxVelocityAngleForHelp", s.MaxVelocityAngleForHelp, 0f, 180f);
        Range(source, "steer.minSpeedForHelp", s.MinSpeedForHelp, 0f, 1000f);
        Range(source, "steer.helpDriftIntensity", s.HelpDriftIntensity, 0f, 10f);
        Range(source, "steer.maxSpeedForMaxAngularHelp", s.MaxSpeedForMaxAngularHelp, 0.01f, 1000f);
        Range(source, "steer.driftLimitAngle", s.DriftLimitAngle, 0f, 180f);
        Range(source, "steer.abs", s.ABS, 0f, 1f);
        Range(source, "steer.tcs", s.TCS, 0f, 1f);
    }

    private static void RequiredCurve(string source, string field, Curve? curve)
    {
        if (curve is null || curve.Length == 0)
        {
            throw new InvalidDataException($"{source}: field '{field}' needs at least one key (value {(curve is null ? "null" : "no keys")}).");
        }

        curve.Validate(source, field);
    }

    private static void Positive(string source, string field, float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw Bad(source, field, value, "must be greater than 0");
        }
    }

    private static void Range(string source, string field, float value, float min, float max, string? minName = null, string? maxName = null)
    {
        if (!(value >= min && value <= max))
        {
            string lo = minName is null ? Format(min) : $"{minName} ({Format(min)})";
            string hi = maxName is null ? Format(max) : $"{maxName} ({Format(max)})";
            throw Bad(source, field, value, $"must be within {lo}..{hi}");
        }
    }

    private static InvalidDataException Bad(string source, string field, float value, string rule) =>
        new($"{source}: field '{field}' {rule} (value {Format(value)}).");

    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
