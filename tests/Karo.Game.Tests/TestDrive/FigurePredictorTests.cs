using Karo.Content.Vehicles;
using Karo.Engine.Mathematics;
using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

/// <summary>The predictions against closed-form physics for cars simple enough to have one.</summary>
public sealed class FigurePredictorTests
{
    private const float G = 9.81f;
    private const float Kmh100 = 100f / 3.6f;

    // A 1000 kg car on 0.3 m wheels of 20 kg (80 kg of spin inertia over R² for all four), one gear of 4:1, a flat
    // 200 N·m torque curve, tyres that barely slip, and no drag, rolling resistance or downforce unless asked for.
    private static FigurePredictor Predictor(
        DriveAxle drive = DriveAxle.Rear,
        float torque = 200f,
        float[]? gears = null,
        float cutOff = 20000f,
        float shiftRpm = 19000f,
        bool automatic = true,
        float efficiency = 1f,
        float dragArea = 0f,
        float rolling = 0f,
        float brakeTorque = 1e5f,
        float brakeSpeed = 1e4f,
        float abs = 1f,
        float downforce = 0f,
        float extremumSlip = 0.001f)
    {
        var car = new CarTuning
        {
            Name = "Fixture",
            Body = new BodyTuning
            {
                Mass = 1000f, Length = 4f, Width = 1.8f, Height = 1.4f, ComHeight = 0.5f, ComForward = 0f,
                Drag = 0f, AngularDrag = 0.05f, DragArea = dragArea,
            },
            Wheels = new WheelTuning
            {
                Radius = 0.3f, Width = 0.2f, Mass = 20f, Wheelbase = 2.5f, FrontTrack = 1.5f, RearTrack = 1.5f, Drive = drive,
                FrontBrakeTorque = brakeTorque, RearBrakeTorque = brakeTorque, FrontSteerPercent = 1f, RearSteerPercent = 0f,
                RearHandBrake = true, BrakeSpeed = brakeSpeed, MaxSuspensionWheelAngle = 0f,
            },
            Suspension = new SuspensionTuning
            {
                Distance = 0.2f, Spring = 30000f, Damper = 2500f, TargetPosition = 0.5f, ForceAppPointDistance = 0f,
                FrontAntiRoll = 1f, RearAntiRoll = 1f,
            },
            Friction = new FrictionTuning
            {
                Forward = new FrictionCurveTuning { ExtremumSlip = extremumSlip, ExtremumValue = 1f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.8f },
                Sideways = new FrictionCurveTuning { ExtremumSlip = 0.15f, ExtremumValue = 0.9f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f },
            },
            Aero = new AeroTuning { MaxUpForce = -downforce, MaxForwardForce = 0f, MaxSpeed = 20f, Forward = 0f },
            Engine = new CarController.EngineConfig
            {
                MaxMotorTorque = torque, MotorTorqueFromRpmCurve = Curve.Constant(0f, 30f, 1f), MinRPM = 800f, MaxRPM = 25000f,
                CutOffRPM = cutOff, TargetCutOffRPM = cutOff - 200f, RPMToNextGear = shiftRpm,
            },
            Gearbox = new CarController.GearboxConfig
            {
                GearsRatio = gears ?? [1f], MainRatio = 4f, AutomaticGearBox = automatic, ChangeUpGearTime = 0.5f,
                DrivelineEfficiency = efficiency,
            },
            Steer = new CarController.SteerConfig { ABS = abs },
        };
        return new FigurePredictor(car, 1f, rolling, G, 1.2f);
    }

    [Theory]
    // Grip-limited with the anti-lock: every wheel at peak grip 1.0, v²/2μg.
    [InlineData(1f, 1e5f, 1e4f, 39.33f)]
    // Locked wheels slide at the curve's 0.8.
    [InlineData(0f, 1e5f, 1e4f, 49.16f)]
    // Brake-limited: 4 × 300 N·m / 0.3 m against the body and the wheels' spin, 1040 kg.
    [InlineData(1f, 300f, 1e4f, 100.3f)]
    // A build-up at 2 per second costs v/k − a/2k² over the instant brake.
    [InlineData(1f, 300f, 2f, 113.7f)]
    public void Braking_distances_follow_grip_brake_torque_and_build_up(float abs, float brakeTorque, float brakeSpeed, float metres)
    {
        float d = Predictor(abs: abs, brakeTorque: brakeTorque, brakeSpeed: brakeSpeed).BrakingDistance(Kmh100, Kmh100);
        Assert.InRange(d, metres * 0.99f, metres * 1.01f);
    }

    [Fact]
    public void A_flying_start_counts_only_the_distance_below_the_start_speed()
    {
        var p = Predictor();
        float flying = p.BrakingDistance(Kmh100 + 1.5f, Kmh100);
        Assert.InRange(flying, 39.33f * 0.99f, 39.33f * 1.01f);
        Assert.True(p.BrakingDistance(Kmh100 + 1.5f, Kmh100 + 1.5f) > flying + 4f);
    }

    [Theory]
    // 200 N·m × 4 / 0.3 m = 2667 N against ½·1.2·0.7·v².
    [InlineData(0.7f, 0f, 1f, 20000f, 79.68f)]
    // Rolling resistance 0.015 × 1000 kg × g takes 147 N of it.
    [InlineData(0.7f, 0.015f, 1f, 20000f, 77.45f)]
    // A driveline that passes 90 % of the torque.
    [InlineData(0.7f, 0f, 0.9f, 20000f, 75.59f)]
    // The rev limiter at 6000 rpm stops it first: 6000 / 4 rpm at the wheel.
    [InlineData(0.7f, 0f, 1f, 6000f, 47.12f)]
    public void Top_speed_is_where_the_drive_meets_the_resistance_or_the_limiter(float dragArea, float rolling, float efficiency, float cutOff, float speed)
    {
        float top = Predictor(dragArea: dragArea, rolling: rolling, efficiency: efficiency, cutOff: cutOff).TopSpeed();
        Assert.InRange(top, speed * 0.995f, speed * 1.005f);
    }

    [Fact]
    public void Drive_wheels_running_ahead_by_their_slip_reach_the_limiter_at_a_lower_road_speed()
    {
        // Pulling 2667 N on a rear axle loaded 4905 + 533 N asks 49 % of the peak of a curve that peaks at 0.1 slip:
        // t·(2 − t) = 0.49 gives 0.0286 slip, so the 47.12 m/s of the 6000 rpm limiter come at 45.81 m/s.
        float top = Predictor(dragArea: 0.7f, cutOff: 6000f, extremumSlip: 0.1f).TopSpeed();
        Assert.InRange(top, 45.81f * 0.997f, 45.81f * 1.003f);
    }

    [Theory]
    // t = v·(m + 2·m_wheel) / F with F = 2667 N.
    [InlineData(true, 1f, 10.83f)]
    // A manual gearbox takes a shift to engage first gear.
    [InlineData(false, 1f, 11.33f)]
    [InlineData(true, 0.8f, 13.54f)]
    public void A_launch_below_the_grip_limit_takes_speed_times_mass_over_force(bool automatic, float efficiency, float seconds)
    {
        var launch = Predictor(automatic: automatic, efficiency: efficiency).Accelerate(Kmh100)!;
        Assert.InRange(launch.Time, seconds * 0.995f, seconds * 1.005f);
    }

    [Fact]
    public void A_grip_limited_launch_is_quickest_on_four_driven_wheels_then_on_the_rear_axle_that_pulling_loads()
    {
        float Time(DriveAxle drive) => Predictor(drive: drive, torque: 5000f).Accelerate(Kmh100)!.Time;

        // Four slipping wheels at grip 1.0 carry the whole weight: v/μg.
        Assert.InRange(Time(DriveAxle.All), 2.83f * 0.99f, 2.83f * 1.01f);
        Assert.True(Time(DriveAxle.Rear) < Time(DriveAxle.Front), $"rear {Time(DriveAxle.Rear)} s, front {Time(DriveAxle.Front)} s");
        Assert.True(Time(DriveAxle.All) < Time(DriveAxle.Rear));
    }

    [Fact]
    public void Up_shifts_come_at_the_shift_speed_and_cost_the_shift_time()
    {
        var one = Predictor(gears: [1f]).Accelerate(Kmh100)!;
        var two = Predictor(gears: [1f, 0.999f], shiftRpm: 3000f).Accelerate(Kmh100)!;

        // 3000 rpm over 4:1 at the wheel of 0.3 m: 84.8 km/h.
        var shift = Assert.Single(two.Shifts);
        Assert.Equal((1, 2), (shift.From, shift.To));
        Assert.InRange(shift.Kmh, 84.3f, 85.3f);
        Assert.InRange(two.Time - one.Time, 0.49f, 0.52f);
    }

    [Fact]
    public void A_car_whose_limiter_comes_before_100_kmh_never_gets_there()
    {
        Assert.Null(Predictor(cutOff: 6000f, shiftRpm: 5000f).Accelerate(50f));
    }

    [Theory]
    [InlineData(0f, 0.9f)]
    // 2000 N of downforce at 20 m/s, growing with speed: the circle is driven near 17.7 m/s.
    [InlineData(2000f, 1.062f)]
    public void The_skid_circle_takes_the_peak_side_grip_and_the_downforce_at_its_speed(float downforce, float g)
    {
        float skid = Predictor(downforce: downforce).SkidCircleG(30f);
        Assert.InRange(skid, g * 0.995f, g * 1.005f);
    }
}
