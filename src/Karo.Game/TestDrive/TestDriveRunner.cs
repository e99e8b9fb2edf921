using System.Numerics;
using System.Runtime.ExceptionServices;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Game.TestDrive;

/// <summary>
/// Drives one car headless on the proving ground with a scripted driver and measures one drive. The other cars
/// are taken off the pad first. All timing is in game time at the fixed step.
/// </summary>
internal sealed partial class TestDriveRunner : IDisposable
{
    /// <summary>The drives, in the order "all" runs them.</summary>
    public static readonly string[] Drives = ["accel", "brake", "skidpad", "topspeed"];

    /// <summary>The seed a drive runs with unless told otherwise.</summary>
    public const int DefaultSeed = 1;

    public const float SkidRadius = ProvingGroundScene.SkidCircleRadius;

    private const float Kmh100 = 100f / 3.6f;

    // The braking run's pedal speed, m/s: 1.5 above 100 km/h.
    private const float PedalSpeed = Kmh100 + 1.5f;

    // The test driver's down-shift point with a manual gearbox, as a share of the up-shift engine speed.
    private const float ManualDownShiftShare = 0.45f;

    // A top-speed run ends this far before the end of the straight, and the other drives' runs well before it.
    private const float EndMargin = 100f;

    private readonly Runtime runtime;
    private readonly CarController car;
    private readonly CarTuning tuning;
    private readonly TestVehicle vehicle;
    private readonly ScriptedCarControl driver = new();
    private readonly float groundOffset;
    private readonly HashSet<(string Ground, string? Surface)> surfaces = new();
    private FigurePredictor? predictor;
    private IReadOnlyList<GearShift>? predictedUpShifts;
    private List<GearShift>? shiftLog;
    private bool logDown;
    private int lastGear;
    private bool tracing;
    private float traceStart;

    private TestDriveRunner(TestVehicle vehicle, CarTuning tuning, int seed)
    {
        this.vehicle = vehicle;
        this.tuning = tuning;
        runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), Seed = seed });
        runtime.Rendering.SkipDrawing = true;
        GameContent.Install(runtime);
        runtime.Scenes.Load("ProvingGround");

        // The scripted driver drives; no player rig may take the car.
        GameController.RemoveFromScene();
        groundOffset = RoadCarBuilder.GroundOffset(tuning);
        CarController? found = null;
        foreach (var c in runtime.FindObjectsOfType<CarController>())
        {
            if (found is null && IsBuiltFrom(c, tuning))
            {
                found = c;
            }
            else
            {
                SceneObject.Destroy(c.SceneObject);
            }
        }

        // A vehicle that is not parked on the pad is built for the drive.
        var start = ProvingGroundScene.StraightStart;
        car = found ?? vehicle.Build(tuning, start + new Vector3(0f, groundOffset + 0.5f, 0f));
        car.CarControl = driver;
        car.OnChangeGearAction += OnGear;
        runtime.StepFixed(2);
    }

    private float Dt => runtime.Time.FixedDeltaTime;

    // A parked car serves only when it was built from the same file: an old tune to compare may give its car the
    // same name.
    private static bool IsBuiltFrom(CarController car, CarTuning tuning) => car.GetComponent<CarSource>()?.IsFrom(tuning) ?? false;

    // The body's speed after the last step (the controller's own figure is read before the step).
    private float Speed => car.RB!.Velocity.Length();

    /// <summary>
    /// Runs the drives, each in a freshly loaded scene of its own (side by side on several threads), so a figure
    /// never depends on which other drives were asked for. Throws <see cref="InvalidDataException"/> for a car
    /// file that is bad or cannot be driven; <paramref name="tuning"/> is the file already loaded, if it was.
    /// </summary>
    /// <param name="trace">Keep each drive step by step beside its prediction (<see cref="DriveResult.Trace"/>), for plots.</param>
    public static TestDriveReport Drive(string carFile, IReadOnlyList<string> drives, int seed = DefaultSeed, CarTuning? tuning = null, bool trace = false) =>
        Drive(TestVehicle.Car(carFile), drives, seed, tuning, trace);

    /// <inheritdoc cref="Drive(string, IReadOnlyList{string}, int, CarTuning?, bool)"/>
    public static TestDriveReport Drive(TestVehicle vehicle, IReadOnlyList<string> drives, int seed = DefaultSeed, CarTuning? tuning = null, bool trace = false)
    {
        string carFile = vehicle.Name;
        tuning ??= CarTuningLoader.LoadCar(vehicle.File);
        if (!tuning.IsDrivable)
        {
            throw new InvalidDataException($"{vehicle.File}.json has no engine, gearbox and steer sections; it cannot be driven.");
        }

        var results = new DriveResult[drives.Count];
        try
        {
            Parallel.For(0, drives.Count, i =>
            {
                using var runner = new TestDriveRunner(vehicle, tuning, seed) { tracing = trace };
                results[i] = runner.Run(drives[i]);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }

        var report = new TestDriveReport
        {
            Car = carFile,
            Name = tuning.Name,
            Gearbox = tuning.Gearbox!.AutomaticGearBox ? "automatic" : "manual",
        };
        foreach (var r in results)
        {
            report.Add(r);
        }

        return report;
    }

    public void Dispose() => runtime.Dispose();

    private DriveResult Run(string drive)
    {
        var result = new DriveResult { Drive = drive };
        if (tracing)
        {
            result.Trace = new DriveTrace { Drive = drive, UpShiftRpm = car.Engine.RPMToNextGear };
        }

        switch (drive)
        {
            case "accel":
                Accelerate(result);
                break;
            case "brake":
                Brake(result);
                break;
            case "skidpad":
                SkidCircle(result);
                break;
            case "topspeed":
                TopSpeed(result);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(drive), drive, "unknown drive");
        }

        foreach (var (ground, surface) in surfaces.Order())
        {
            result.Surfaces.Add(surface is null ? ground : $"{ground} ({surface})");
        }

        return result;
    }

    private void Accelerate(DriveResult result)
    {
        PlaceOnStraight();
        StartTrace(result);
        result.Predicted = predictor!.Accelerate(Kmh100)?.Time;
        shiftLog = result.Shifts;
        float time = 0f, before = 0f;
        while (time < 60f && !NearStraightEnd())
        {
            FullThrottleStep(result);
            TrackSurfaces();
            time += Dt;
            float v = Speed;
            if (v >= Kmh100)
            {
                // The crossing within the last step, linearly.
                result.Measured = time - Dt * (v - Kmh100) / MathF.Max(v - before, 1e-6f);
                break;
            }

            before = v;
        }

        if (result.Measured is null)
        {
            result.Note = "did not reach 100 km/h";
        }

        // Carry on to see the higher shifts.
        for (int i = 0; i < 15f / Dt && result.Shifts.Count < car.AllGearsRatio.Length - 3 && !NearStraightEnd(); i++)
        {
            FullThrottleStep(result);
        }

        shiftLog = null;
        PredictFullThrottle(result);
    }

    private void Brake(DriveResult result)
    {
        PlaceOnStraight();
        int steps = 0;
        while (Speed < PedalSpeed && steps++ < 3000 && !NearStraightEnd())
        {
            FullThrottleStep(result);
        }

        if (Speed < PedalSpeed)
        {
            result.Note = "did not reach 100 km/h";
            return;
        }

        // A flying start: the pedal goes down a little above 100 km/h and the distance counts from 100 km/h;
        // the prediction brakes from the same pedal speed.
        result.Predicted = predictor!.BrakingDistance(Speed, Kmh100);
        float pedalSpeed = Speed;
        StartTrace(result);
        driver.Release();
        shiftLog = result.Shifts;
        logDown = true;
        Vector3? start = null;
        var before = car.Transform.Position;
        float speedBefore = Speed;
        for (int i = 0; i < 1500; i++)
        {
            driver.BrakeReverse = 1f;
            driver.Horizontal = HoldLine(0f);
            ShiftManually(braking: true);
            runtime.StepFixed(1);
            Sample(result);
            var at = car.Transform.Position;
            float v = Speed;
            if (start is null && v <= Kmh100)
            {
                // Where the speed fell through 100 km/h within the step, linearly.
                start = PlainMath.Lerp(before, at, (speedBefore - Kmh100) / MathF.Max(speedBefore - v, 1e-6f));
            }

            if (start is not null)
            {
                TrackSurfaces();
            }

            // An automatic gearbox goes to neutral when nearly stopped and would then reverse on the brake pedal.
            if (start is { } s && (v < 0.3f || car.CurrentGear <= 0))
            {
                var d = at - s;
                result.Measured = new Vector2(d.X, d.Z).Length();
                break;
            }

            before = at;
            speedBefore = v;
        }

        shiftLog = null;
        logDown = false;
        driver.Release();
        if (result.Trace is { } trace)
        {
            foreach (var p in predictor.BrakingTrace(pedalSpeed, Dt))
            {
                trace.Predicted.Add(p with { Rpm = InGearDriven(trace, p.Time, p.Speed) });
            }
        }
    }

    private void SkidCircle(DriveResult result)
    {
        var centre = ProvingGroundScene.SkidPadCentre;
        Place(centre + new Vector3(SkidRadius, 0f, 0f), 0f);
        result.Predicted = predictor!.SkidCircleG(SkidRadius);
        StartTrace(result);
        const int window = 50;
        var samples = new float[window];
        int count = 0;
        float best = 0f, integral = 0f, time = 0f;
        float wheelbase = MathF.Abs(car.Wheels[0].Transform.LocalPosition.Z - car.Wheels[2].Transform.LocalPosition.Z);
        float steerForCircle = MathF.Atan(wheelbase / SkidRadius) * 180f / MathF.PI;
        while (time < 90f)
        {
            var p = car.Transform.Position;
            var radial = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
            float offset = radial.Length() - SkidRadius;
            radial = Vector3.Normalize(radial);
            var tangent = new Vector3(-radial.Z, 0f, radial.X);
            float headingError = Vectors.SignedAngle(tangent, Flat(car.Transform.Forward), Vector3.UnitY);

            float limit = MathF.Max(0.05f, car.Steer.SteerLimitCurve.Evaluate(car.CurrentSpeed));
            integral = Mathf.Clamp(integral + offset * 0.02f * Dt, -0.5f, 0.5f);
            float feed = steerForCircle / (car.Steer.MaxSteerAngle * limit);
            driver.Horizontal = Mathf.Clamp(-(feed + 0.12f * offset + 0.03f * headingError + integral), -1f, 1f);

            float target = 7f + 0.25f * time;
            driver.Acceleration = Mathf.Clamp(0.35f * (target - car.CurrentSpeed) + 0.2f, 0f, 1f);
            ShiftManually(braking: false);
            runtime.StepFixed(1);
            Sample(result);
            time += Dt;

            // The skidpad figure: v² over the radius actually driven.
            var q = car.Transform.Position;
            float lateral = car.CurrentSpeed * car.CurrentSpeed / MathF.Max(1f, new Vector2(q.X - centre.X, q.Z - centre.Z).Length());
            bool onLine = MathF.Abs(offset) < 2.5f && MathF.Abs(headingError) < 15f;
            samples[count++ % window] = onLine ? lateral : 0f;
            if (count >= window && onLine)
            {
                TrackSurfaces();
                best = MathF.Max(best, samples.Average());
            }

            if (MathF.Abs(offset) > 6f)
            {
                break;
            }
        }

        result.Measured = best / 9.81f;
        driver.Release();
        if (result.Trace is { } trace && result.Predicted is { } g)
        {
            // The speed the predicted grip holds on the circle, and the engine speed it gives in the gear driven.
            float limit = MathF.Sqrt(g * runtime.Physics.Gravity.Length() * SkidRadius);
            trace.PredictedLimit = limit;
            foreach (var p in trace.Measured)
            {
                trace.Predicted.Add(new FigurePredictor.TracePoint(p.Time, float.NaN, InGearDriven(trace, p.Time, limit)));
            }
        }
    }

    private void TopSpeed(DriveResult result)
    {
        PlaceOnStraight();
        StartTrace(result);
        result.Predicted = predictor!.TopSpeed() * 3.6f;
        float best = 0f, sinceBest = 0f, time = 0f;
        while (time < 300f && sinceBest < 6f)
        {
            if (NearStraightEnd())
            {
                result.Note = "the straight ended before the speed settled";
                break;
            }

            FullThrottleStep(result);
            TrackSurfaces();
            time += Dt;
            sinceBest += Dt;
            if (Speed > best + 0.05f)
            {
                best = Speed;
                sinceBest = 0f;
            }
        }

        result.Measured = best * 3.6f;
        driver.Release();
        PredictFullThrottle(result);
    }

    // The car's data on the surface it stands on.
    private FigurePredictor Predictor() => FigurePredictor.For(car, tuning, vehicle.FrontWheels, vehicle.RearWheels);

    // Where the shift points put a change: up where the predicted full-throttle run shifts; down where the automatic
    // gearbox's lower gear would turn the up-shift speed less its hysteresis, or at the test driver's manual
    // down-shift point (the wheels rolling: nothing drives them).
    private float? PredictedShiftSpeed(int from, int to)
    {
        var e = car.Engine;
        if (predictor is not { } p || from < 1 || to < 1)
        {
            return null;
        }

        if (to > from)
        {
            predictedUpShifts ??= p.UpShifts();
            return predictedUpShifts.Where(s => s.From == from).Select(s => (float?)(s.Kmh / 3.6f)).FirstOrDefault();
        }

        return car.Gearbox.AutomaticGearBox ? p.ShiftSpeed(to, e.RPMToNextGear - e.RPMToPrevGearDiff)
            : p.ShiftSpeed(from, e.RPMToNextGear * ManualDownShiftShare);
    }

    private void TrackSurfaces()
    {
        foreach (var wheel in car.Wheels)
        {
            if (wheel.IsGrounded && wheel.Hit.Collider is { } ground)
            {
                surfaces.Add((ground.SceneObject.Name, wheel.CurrentGroundConfig?.Caption));
            }
        }
    }

    private void FullThrottleStep(DriveResult result)
    {
        driver.Acceleration = 1f;
        driver.BrakeReverse = 0f;
        driver.Horizontal = HoldLine(0f);
        ShiftManually(braking: false);
        runtime.StepFixed(1);
        Sample(result);
        if (MathF.Abs(HeadingDegrees()) > 30f)
        {
            result.SpunOut = true;
        }
    }

    private float HoldLine(float lineX) => HoldLine(car, lineX);

    /// <summary>The steering that keeps <paramref name="car"/> on the line x = <paramref name="lineX"/> heading +Z.</summary>
    internal static float HoldLine(CarController car, float lineX)
    {
        float offset = car.Transform.Position.X - lineX;
        return Mathf.Clamp(-(0.08f * offset + 0.05f * HeadingDegrees(car)), -1f, 1f);
    }

    private float HeadingDegrees() => HeadingDegrees(car);

    private static float HeadingDegrees(CarController car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private void ShiftManually(bool braking) => ShiftManually(car, driver, braking);

    /// <summary>What a driver does with a manual gearbox: first gear to start, up near the shift speed, down when slow.</summary>
    internal static void ShiftManually(CarController car, ScriptedCarControl driver, bool braking)
    {
        if (car.Gearbox.AutomaticGearBox || car.InChangeGear)
        {
            return;
        }

        if (!braking && car.CurrentGear <= 0 && driver.Acceleration > 0f)
        {
            car.CurrentGear = 0;
            car.NextGear();
        }
        else if (!braking && car.CurrentGear >= 1 && car.EngineRPM > car.Engine.RPMToNextGear)
        {
            car.NextGear();
        }
        else if (braking && car.CurrentGear > 1 && car.EngineRPM < car.Engine.RPMToNextGear * ManualDownShiftShare)
        {
            car.PrevGear();
        }
    }

    private bool NearStraightEnd() => car.Transform.Position.Z > ProvingGroundScene.StraightEnd.Z - EndMargin;

    private void PlaceOnStraight() => Place(ProvingGroundScene.StraightStart, 0f);

    // Puts the car at rest on the ground at a point, heading yaw degrees, engine running, in neutral.
    private void Place(Vector3 groundPoint, float yaw)
    {
        driver.Release();
        var rb = car.RB!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Position = groundPoint + new Vector3(0f, groundOffset + 0.05f, 0f);
        rb.Rotation = Rotations.Euler(0f, yaw, 0f);
        car.CurrentGear = 0;
        runtime.RunFor(1.5f);
        if (!car.EngineIsOn)
        {
            car.StartEngine();
            runtime.RunFor(car.StartEngineDellay + 0.2f);
        }

        lastGear = car.CurrentGear;
        predictor = Predictor();
    }

    private void OnGear(int gear)
    {
        bool record = logDown ? gear < lastGear && gear >= 1 : gear > lastGear && lastGear >= 1;
        if (shiftLog is not null && record)
        {
            shiftLog.Add(new GearShift(lastGear, gear, car.EngineRPM, car.CurrentSpeed * 3.6f, PredictedShiftSpeed(lastGear, gear) * 3.6f));
        }

        lastGear = gear;
    }

    // The drive's clock starts now, with nothing measured yet.
    private void StartTrace(DriveResult result)
    {
        if (result.Trace is { } trace)
        {
            trace.Measured.Clear();
            trace.MeasuredGears.Clear();
            traceStart = runtime.Time.FixedTime;
        }
    }

    private void Sample(DriveResult result)
    {
        if (result.Trace is { } trace)
        {
            trace.Measured.Add(new FigurePredictor.TracePoint(runtime.Time.FixedTime - traceStart, Speed, car.EngineRPM));
            trace.MeasuredGears.Add(car.CurrentGear);
        }
    }

    private void PredictFullThrottle(DriveResult result)
    {
        if (result.Trace is { } trace && trace.Measured.Count > 0)
        {
            trace.Predicted.AddRange(predictor!.FullThrottleTrace(trace.Measured[^1].Time, Dt));
        }
    }

    // What the predictor gives for the engine at a speed in the gear the car was in at that time of the drive.
    private float InGearDriven(DriveTrace trace, float time, float speed)
    {
        if (trace.MeasuredGears.Count == 0)
        {
            return float.NaN;
        }

        int i = Math.Clamp((int)MathF.Round(time / Dt) - 1, 0, trace.MeasuredGears.Count - 1);
        return predictor!.RollingRpm(speed, trace.MeasuredGears[i]) ?? float.NaN;
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
