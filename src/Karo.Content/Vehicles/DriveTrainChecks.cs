/*
 * Tests the drive-train values of a CarTuning against fixed limits and against limits taken from
 * other fields of the same section. Validate passes each section that is present to its own
 * method, all sharing one TuningChecker that carries the source name, and only afterwards tests
 * that the three sections come together. The CurveRange fields are used in pairs: the first bounds
 * a curve's input axis, the second the value it yields. The rules tested directly here throw
 * InvalidDataException.
 */
using Karo.Engine.Mathematics;

namespace Karo.Content.Vehicles;

/// <summary>
/// Checks the engine, gearbox and steering sections of a car tuning file. Every error names the file, the
/// field and the bad value.
/// </summary>
internal static class DriveTrainChecks
{
    // The axes of the drive-train curves: what the car controller evaluates them at, and what it does with the value.
    // Engine speeds up to engine.maxRPM's limit, speeds up to aero.maxSpeed's, yaw rates far beyond any car's spin.
    private static readonly CurveRange EngineSpeed = new("engine speeds in thousands of rpm", 0f, 30f);
    /// <summary>
    /// Up to 2, so a curve may ask for twice maxMotorTorque, while a steering share stops at the
    /// full angle.
    /// </summary>
    private static readonly CurveRange TorqueFactor = new("shares of engine.maxMotorTorque", 0f, 2f);
    private static readonly CurveRange Speed = new("speeds in m/s", 0f, 200f);
    private static readonly CurveRange SteerShare = new("shares of steer.maxSteerAngle", 0f, 1f);
    private static readonly CurveRange SteerGap = new("degrees between the steering and the direction of travel", 0f, 360f);
    private static readonly CurveRange SteerRate = new("steering rates in degrees per second", 0f, 5000f);
    /// <summary>
    /// Signed, unlike the other axes, so a curve can cover spin in both directions; 50 rad/s is
    /// about eight turns a second.
    /// </summary>
    private static readonly CurveRange YawRate = new("yaw rates in rad/s", -50f, 50f);
    private static readonly CurveRange YawHelp = new("yaw help factors", 0f, 10f);

    public static void Validate(CarTuning t, string source)
    {
        var check = new TuningChecker(source);
        if (t.Engine is { } e)
        {
            Engine(e, check);
        }

        if (t.Gearbox is { } g)
        {
            Gearbox(g, check);
        }

        if (t.Steer is { } s)
        {
            Steer(s, check);
        }

        // None of the three sections is valid too: that car is simply not drivable. Only a partial
        // set is refused.
        bool any = t.Engine is not null || t.Gearbox is not null || t.Steer is not null;
        bool all = t.Engine is not null && t.Gearbox is not null && t.Steer is not null;
        if (any && !all)
        {
            // Names just the first gap in the order engine, gearbox, steer: a file with only
            // 'steer' is told about 'engine', one with only 'engine' about 'gearbox'.
            string missing = t.Engine is null ? "engine" : t.Gearbox is null ? "gearbox" : "steer";
            throw new InvalidDataException($"{source}: field '{missing}' is missing; a drivable car needs 'engine', 'gearbox' and 'steer' together.");
        }
    }

    private static void Engine(CarController.EngineConfig e, TuningChecker check)
    {
        check.Range("engine.maxMotorTorque", e.MaxMotorTorque, 1f, 20000f);
        // Keys are in thousands of rpm although the fields around it are in rpm: 6500 rpm is key
        // 6.5.
        check.RequiredCurve("engine.motorTorqueFromRpmCurve", e.MotorTorqueFromRpmCurve, EngineSpeed, TorqueFactor);
        check.Range("engine.minRPM", e.MinRPM, 100f, 10000f);
        // minRPM has had its own check by now and serves as the lower limit here, so keep it
        // first. The extra name tells the checker which field the limit came from.
        check.Range("engine.maxRPM", e.MaxRPM, e.MinRPM, 30000f, "engine.minRPM");
        check.Range("engine.cutOffRPM", e.CutOffRPM, e.MinRPM, 30000f, "engine.minRPM");
        // Needs cutOffRPM checked before it, as its upper limit: with minRPM 800 and cutOffRPM
        // 7000, the target must lie in 800..7000.
        check.Range("engine.targetCutOffRPM", e.TargetCutOffRPM, e.MinRPM, e.CutOffRPM, "engine.minRPM", "engine.cutOffRPM");
        check.Range("engine.cutOffTime", e.CutOffTime, 0f, 10f);
        check.Range("engine.rpmEngineToRPMWheelsFast", e.RPMEngineToRPMWheelsFast, 0.01f, 1000f);
        check.Range("engine.rpmEngineToRPMWheelsSlow", e.RPMEngineToRPMWheelsSlow, 0.01f, 1000f);
        check.Range("engine.speedLimit", e.SpeedLimit, 0f, 150f);
        check.Range("engine.turboIncreaseSpeed", e.TurboIncreaseSpeed, 0f, 1000f);
        check.Range("engine.turboDecreaseSpeed", e.TurboDecreaseSpeed, 0f, 1000f);
        check.Range("engine.turboAdditionalTorque", e.TurboAdditionalTorque, 0f, 10f);
        check.Range("engine.boostAmount", e.BoostAmount, 0f, 3600f);
        check.Range("engine.boostAdditionalPower", e.BoostAdditionalPower, 0f, 10f);
        check.Range("engine.probabilityBackfire", e.ProbabilityBackfire, 0f, 1f);
        check.Range("engine.rpmToNextGear", e.RPMToNextGear, e.MinRPM, e.MaxRPM, "engine.minRPM", "engine.maxRPM");
        // The null stands for the lower limit, a plain 0 that no field supplies. With
        // rpmToNextGear 6000 the difference may be 0..6000, so subtracting it cannot give a
        // negative engine speed.
        check.Range("engine.rpmToPrevGearDiff", e.RPMToPrevGearDiff, 0f, e.RPMToNextGear, null, "engine.rpmToNextGear");
    }

    private static void Gearbox(CarController.GearboxConfig g, TuningChecker check)
    {
        check.Range("gearbox.changeUpGearTime", g.ChangeUpGearTime, 0f, 10f);
        check.Range("gearbox.changeDownGearTime", g.ChangeDownGearTime, 0f, 10f);
        check.Range("gearbox.drivelineEfficiency", g.DrivelineEfficiency, 0.5f, 1f);
        // The pattern catches null as well as an empty array; the loop below would fail on null
        // and pass over an empty one without a word.
        if (g.GearsRatio is not { Length: > 0 })
        {
            throw new InvalidDataException($"{check.Source}: field 'gearbox.gearsRatio' needs at least one forward gear (value []).");
        }

        for (int i = 0; i < g.GearsRatio.Length; i++)
        {
            // The index counts from zero, so a bad second gear is reported as
            // gearbox.gearsRatio[1]. Ratios are not compared with each other.
            check.Range($"gearbox.gearsRatio[{i}]", g.GearsRatio[i], 0.1f, 30f);
        }

        check.Range("gearbox.mainRatio", g.MainRatio, 0.5f, 20f);
        // Without a reverse gear its ratio is left unchecked, so a file may leave any value there.
        if (g.HasRGear)
        {
            check.Range("gearbox.reversGearRatio", g.ReversGearRatio, 0.1f, 30f);
        }
    }

    private static void Steer(CarController.SteerConfig s, TuningChecker check)
    {
        check.Range("steer.maxSteerAngle", s.MaxSteerAngle, 0.1f, 90f);
        check.RequiredCurve("steer.steerLimitCurve", s.SteerLimitCurve, Speed, SteerShare);
        check.RequiredCurve("steer.steerChangeSpeedToVelocity", s.SteerChangeSpeedToVelocity, SteerGap, SteerRate);
        check.RequiredCurve("steer.steerChangeSpeedFromVelocity", s.SteerChangeSpeedFromVelocity, SteerGap, SteerRate);
        check.RequiredCurve("steer.handBrakeAngularHelpCurve", s.HandBrakeAngularHelpCurve, YawRate, YawHelp);
        check.RequiredCurve("steer.driftResistanceCurve", s.DriftResistanceCurve, YawRate, YawHelp);
        check.Range("steer.maxVelocityAngleForHelp", s.MaxVelocityAngleForHelp, 0f, 180f);
        check.Range("steer.minSpeedForHelp", s.MinSpeedForHelp, 0f, 1000f);
        check.Range("steer.helpDriftIntensity", s.HelpDriftIntensity, 0f, 10f);
        // Starts at 0.01, so zero is refused here, while minSpeedForHelp may be zero.
        check.Range("steer.maxSpeedForMaxAngularHelp", s.MaxSpeedForMaxAngularHelp, 0.01f, 1000f);
        check.Range("steer.driftLimitAngle", s.DriftLimitAngle, 0f, 180f);
        check.Range("steer.abs", s.ABS, 0f, 1f);
        check.Range("steer.tcs", s.TCS, 0f, 1f);
    }
}
