using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Game.TestDrive;

/// <summary>The sound drive: idle, full throttle through the gears, a skid, a hit on a wall, recorded to a WAV file.</summary>
internal sealed partial class TestDriveRunner
{
    private const float IdleTime = 2f;
    private const float SettleTime = 2f;
    private const int UpShiftsToHear = 3;
    private const float ThrottleTimeout = 30f;
    private const float CoastTime = 1.5f;
    private const float SkidTime = 1.5f;
    private const float StopTimeout = 10f;
    // Far enough for the truck to reach the hit speed.
    private const float WallDistance = 100f;
    private const float HitTimeout = 20f;

    // Every vehicle hits the wall at about this speed (m/s, 50 km/h), so the hits compare.
    private const float HitSpeed = 50f / 3.6f;
    private const float LiftBeforeWall = 1.2f;
    private const float AfterHit = 1.5f;

    /// <summary>Drives <paramref name="tuning"/>'s car through the sound drive and records what its listener hears to <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static SoundDrive RecordSound(CarTuning tuning, string path, int seed = DefaultSeed) => RecordSound(TestVehicle.Car(tuning.Name), tuning, path, seed);

    /// <inheritdoc cref="RecordSound(CarTuning, string, int)"/>
    public static SoundDrive RecordSound(TestVehicle vehicle, CarTuning tuning, string path, int seed = DefaultSeed)
    {
        if (!tuning.IsDrivable)
        {
            throw new InvalidDataException($"{tuning.Name} has no engine, gearbox and steer sections; it cannot be driven.");
        }

        using var runner = new TestDriveRunner(vehicle, tuning, seed);
        return runner.RecordSound(path);
    }

    private SoundDrive RecordSound(string path)
    {
        // The impact sound plays only for a car a camera sees, so this drive draws (without a window).
        runtime.Rendering.SkipDrawing = false;
        car.IsPlayerVehicle = true;
        car.VehicleSFX?.AddStudioListiner();
        PlaceOnStraight();

        // The engine-start one-shot is over before the idle is heard.
        runtime.RunFor(SettleTime);

        var drive = new SoundDrive { Path = path, Engine = SoundDrive.EngineNote.Of(car) };
        float start = runtime.Time.FrameTime;
        int gear = car.CurrentGear;
        SoundDrive.Shift? open = null, heard = null;
        string phase = "idle";
        void Step()
        {
            Follow();
            runtime.StepFixed(1);
            float t = runtime.Time.FrameTime - start;
            drive.Samples.Add(new SoundDrive.Sample(t, phase, car.EngineRPM, car.CurrentGear, Speed, MaxSlip()));

            // The shifts of the full-throttle run, each heard clear of the tyres on both sides: over their squeal (a
            // bike spins its rear tyre through first gear, the truck its tandem as the clutch bites) the note cannot
            // be told.
            if (phase == "throttle" && car.CurrentGear > gear && gear >= 1 && !drive.SkidHeard(t - SoundDrive.Window, t))
            {
                open = new SoundDrive.Shift(gear, car.CurrentGear, t, t, drive.Samples[^2].Rpm, 0f);
            }

            gear = car.CurrentGear;
            if (open is { } s && !car.InChangeGear)
            {
                heard = s with { End = t, RpmAfter = car.EngineRPM };
                open = null;
            }

            if (heard is { } h && t >= h.End + SoundDrive.Window)
            {
                if (!drive.SkidHeard(h.End, h.End + SoundDrive.Window))
                {
                    drive.UpShifts.Add(h);
                }

                heard = null;
            }
        }

        runtime.Audio.StartRecording(path);
        try
        {
            for (float t = 0f; t < IdleTime; t += Dt)
            {
                Step();
            }

            phase = "throttle";
            for (float t = 0f; t < ThrottleTimeout && drive.UpShifts.Count < UpShiftsToHear; t += Dt)
            {
                driver.Acceleration = 1f;
                driver.Horizontal = HoldLine(0f);
                ShiftManually(braking: false);
                Step();
            }

            // Off the throttle first, so the skid is heard against the engine at about the same revs.
            phase = "coast";
            drive.CoastStart = drive.Samples[^1].Time;
            driver.Release();
            for (float t = 0f; t < CoastTime; t += Dt)
            {
                driver.Horizontal = HoldLine(0f);
                Step();
            }

            phase = "skid";
            drive.SkidStart = drive.Samples[^1].Time;
            driver.Acceleration = 0f;
            driver.HandBrake = true;
            driver.BrakeReverse = 1f;
            for (float t = 0f; t < SkidTime; t += Dt)
            {
                driver.Horizontal = vehicle.SkidSteer;
                ShiftManually(braking: true);
                Step();
            }

            drive.SkidEnd = drive.Samples[^1].Time;
            phase = "stop";
            driver.HandBrake = false;
            driver.Horizontal = 0f;
            // Until nearly stopped, or the automatic gearbox has gone to neutral: it would then reverse on the pedal
            // (the truck, stopping slowly, backed away from the wall at full pedal before its run at it).
            for (float t = 0f; t < StopTimeout && Speed > 0.5f && (car.CurrentGear > 0 || !car.Gearbox.AutomaticGearBox); t += Dt)
            {
                ShiftManually(braking: true);
                Step();
            }

            // Back on the straight's line for the run at the wall: the skid left the car turned, and driven on along
            // its heading it ran onto the grass, whose rolling loop drowned the hit.
            phase = "hit";
            PlaceOnStraight();
            var wall = PlaceWallAhead();
            car.CollisionAction += OnHit;
            for (float t = 0f; t < HitTimeout && (drive.ImpactTime < 0f || drive.Samples[^1].Time < drive.ImpactTime + AfterHit); t += Dt)
            {
                // Up to the hit speed, then off the throttle for the last stretch, as a driver who sees the wall coming.
                float gap = Vector3.Dot(wall.Transform.Position - car.Transform.Position, Flat(car.Transform.Forward));
                driver.Acceleration = drive.ImpactTime < 0f && gap > Speed * LiftBeforeWall ? Mathf.Clamp01((HitSpeed - Speed) * 0.5f) : 0f;
                driver.Horizontal = drive.ImpactTime < 0f ? HoldLine(0f) : 0f;
                driver.BrakeReverse = drive.ImpactTime < 0f ? 0f : 1f;
                ShiftManually(braking: drive.ImpactTime >= 0f);
                Step();
            }

            car.CollisionAction -= OnHit;

            void OnHit(VehicleController v, ContactReport c)
            {
                if (drive.ImpactTime < 0f && c.SceneObject == wall)
                {
                    drive.ImpactTime = runtime.Time.FrameTime - start;
                    drive.ImpactSpeed = c.RelativeVelocity.Length();
                }
            }
        }
        finally
        {
            runtime.Audio.StopRecording();
        }

        return drive;
    }

    private float MaxSlip()
    {
        float slip = 0f;
        foreach (var wheel in car.Wheels)
        {
            slip = MathF.Max(slip, wheel.SlipNormalized);
        }

        return slip;
    }

    // A wall across the car's path, a little way ahead along its heading.
    private SceneObject PlaceWallAhead()
    {
        var forward = Flat(car.Transform.Forward);
        var wall = new SceneObject("Sound drive wall");
        wall.Transform.Position = car.Transform.Position + forward * WallDistance;
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        wall.AddComponent<BoxCollider>().Size = new Vector3(16f, 4f, 1f);
        return wall;
    }

    // A chase view, so the car stays in sight of the camera.
    private void Follow()
    {
        if (SceneObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag) is { } camera)
        {
            var at = car.Transform.Position;
            camera.Transform.Position = at - Flat(car.Transform.Forward) * 9f + new Vector3(0f, 3.5f, 0f);
            camera.Transform.LookAt(at);
        }
    }
}
