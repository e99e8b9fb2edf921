using System.Numerics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Game.TestDrive;

/// <summary>
/// Drives one car headless on the proving ground with a scripted driver and measures it. The other cars
/// are taken off the pad first. All timing is in game time at the fixed step.
/// </summary>
internal sealed class TestDriveRunner : IDisposable
{
    /// <summary>The drives, in the order "all" runs them.</summary>
    public static readonly string[] Drives = ["accel", "brake", "skidpad", "topspeed"];

    /// <summary>The seed a drive runs with unless told otherwise.</summary>
    public const int DefaultSeed = 1;

    private const float Kmh100 = 100f / 3.6f;
    private const float StartZ = -90f;

    // The straight ends at z = 700; a top-speed run is carried back onto the pad before that.
    private const float LoopAtZ = 650f;
    private const float LoopBack = 700f;
    private const float SkidRadius = 30f;
    private static readonly Vector3 SkidCentre = new(-45f, 0f, 55f);

    private readonly Runtime runtime;
    private readonly CarController car;
    private readonly ScriptedCarControl driver = new();
    private readonly float groundOffset;
    private List<GearShift>? shiftLog;
    private bool logDown;
    private int lastGear;

    public TestDriveRunner(string carFile, int seed = DefaultSeed)
    {
        var tuning = CarTuningLoader.LoadCar(carFile);
        if (!tuning.IsDrivable)
        {
            throw new InvalidDataException($"{carFile}.json has no engine, gearbox and steer sections; it cannot be driven.");
        }

        runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), Seed = seed });
        GameContent.Install(runtime);
        runtime.Scenes.Load("ProvingGround");
        groundOffset = RoadCarBuilder.GroundOffset(tuning);
        CarController? found = null;
        foreach (var c in runtime.FindObjectsOfType<CarController>())
        {
            if (found is null && c.VehicleName == tuning.Name)
            {
                found = c;
            }
            else
            {
                SceneObject.Destroy(c.SceneObject);
            }
        }

        // A car file that is not parked on the pad is built for the drive.
        car = found ?? (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, groundOffset + 0.5f, StartZ), Quaternion.Identity);
        car.CarControl = driver;
        car.OnChangeGearAction += OnGear;
        runtime.StepFixed(2);
        Report = new TestDriveReport
        {
            Car = carFile,
            Name = tuning.Name,
            Gearbox = car.Gearbox.AutomaticGearBox ? "automatic" : "manual",
        };
    }

    public TestDriveReport Report { get; }

    private float Dt => runtime.Time.FixedDeltaTime;

    public void Run(string drive)
    {
        switch (drive)
        {
            case "accel":
                Accelerate();
                break;
            case "brake":
                Brake();
                break;
            case "skidpad":
                SkidCircle();
                break;
            case "topspeed":
                TopSpeed();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(drive), drive, "unknown drive");
        }
    }

    public void Dispose() => runtime.Dispose();

    private void Accelerate()
    {
        PlaceOnStraight();
        shiftLog = Report.UpShifts;
        float time = 0f;
        while (time < 40f)
        {
            FullThrottleStep();
            time += Dt;
            if (car.CurrentSpeed >= Kmh100)
            {
                Report.ZeroTo100 = time;
                break;
            }
        }

        // Carry on to see the higher shifts.
        for (int i = 0; i < 15f / Dt && Report.UpShifts.Count < car.AllGearsRatio.Length - 3; i++)
        {
            FullThrottleStep();
            LoopStraight();
        }

        shiftLog = null;
    }

    private void Brake()
    {
        PlaceOnStraight();
        int steps = 0;
        while (car.CurrentSpeed < Kmh100 + 1.5f && steps++ < 3000)
        {
            FullThrottleStep();
        }

        if (car.CurrentSpeed < Kmh100)
        {
            return;
        }

        driver.Release();
        shiftLog = Report.DownShifts;
        logDown = true;
        Vector3? start = null;
        for (int i = 0; i < 1500; i++)
        {
            driver.BrakeReverse = 1f;
            driver.Horizontal = HoldLine(0f);
            ShiftManually(braking: true);
            runtime.StepFixed(1);
            if (start is null && car.CurrentSpeed <= Kmh100)
            {
                start = car.Transform.Position;
            }

            // An automatic gearbox goes to neutral when nearly stopped and would then reverse on the brake pedal.
            if (start is { } s && (car.CurrentSpeed < 0.3f || car.CurrentGear <= 0))
            {
                var d = car.Transform.Position - s;
                Report.BrakingFrom100 = new Vector2(d.X, d.Z).Length();
                break;
            }
        }

        shiftLog = null;
        logDown = false;
        driver.Release();
    }

    private void SkidCircle()
    {
        Place(SkidCentre + new Vector3(SkidRadius, 0f, 0f), 0f);
        const int window = 50;
        var samples = new float[window];
        int count = 0;
        float best = 0f, integral = 0f, time = 0f;
        float wheelbase = MathF.Abs(car.Wheels[0].Transform.LocalPosition.Z - car.Wheels[2].Transform.LocalPosition.Z);
        float steerForCircle = MathF.Atan(wheelbase / SkidRadius) * 180f / MathF.PI;
        while (time < 90f)
        {
            var p = car.Transform.Position;
            var radial = new Vector3(p.X - SkidCentre.X, 0f, p.Z - SkidCentre.Z);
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
            time += Dt;

            // The skidpad figure: v² over the radius actually driven.
            var q = car.Transform.Position;
            float lateral = car.CurrentSpeed * car.CurrentSpeed / MathF.Max(1f, new Vector2(q.X - SkidCentre.X, q.Z - SkidCentre.Z).Length());
            bool onLine = MathF.Abs(offset) < 2.5f && MathF.Abs(headingError) < 15f;
            samples[count++ % window] = onLine ? lateral : 0f;
            if (count >= window && onLine)
            {
                best = MathF.Max(best, samples.Average());
            }

            if (MathF.Abs(offset) > 6f)
            {
                break;
            }
        }

        Report.SkidCircleG = best / 9.81f;
        driver.Release();
    }

    private void TopSpeed()
    {
        PlaceOnStraight();
        float best = 0f, sinceBest = 0f, time = 0f;
        while (time < 150f && sinceBest < 6f)
        {
            FullThrottleStep();
            LoopStraight();
            time += Dt;
            sinceBest += Dt;
            if (car.CurrentSpeed > best + 0.05f)
            {
                best = car.CurrentSpeed;
                sinceBest = 0f;
            }
        }

        Report.TopSpeed = best * 3.6f;
        driver.Release();
    }

    private void FullThrottleStep()
    {
        driver.Acceleration = 1f;
        driver.BrakeReverse = 0f;
        driver.Horizontal = HoldLine(0f);
        ShiftManually(braking: false);
        runtime.StepFixed(1);
        float yaw = HeadingDegrees();
        if (MathF.Abs(yaw) > 30f)
        {
            Report.SpunOut = true;
        }
    }

    // Keeps the car on the line x = lineX heading +Z.
    private float HoldLine(float lineX)
    {
        float offset = car.Transform.Position.X - lineX;
        return Mathf.Clamp(-(0.08f * offset + 0.05f * HeadingDegrees()), -1f, 1f);
    }

    private float HeadingDegrees()
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    // What a driver does with a manual gearbox: first gear to start, up near the shift speed, down when slow.
    private void ShiftManually(bool braking)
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
        else if (braking && car.CurrentGear > 1 && car.EngineRPM < car.Engine.RPMToNextGear * 0.45f)
        {
            car.PrevGear();
        }
    }

    private void LoopStraight()
    {
        if (car.Transform.Position.Z > LoopAtZ && car.RB is { } rb)
        {
            rb.Position -= new Vector3(0f, 0f, LoopBack);
        }
    }

    private void PlaceOnStraight() => Place(new Vector3(0f, 0f, StartZ), 0f);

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
    }

    private void OnGear(int gear)
    {
        bool record = logDown ? gear < lastGear && gear >= 1 : gear > lastGear && lastGear >= 1;
        if (shiftLog is not null && record)
        {
            shiftLog.Add(new GearShift(lastGear, gear, car.EngineRPM, car.CurrentSpeed * 3.6f));
        }

        lastGear = gear;
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
