using Karo.Content.Vehicles;
using Karo.Engine.Mathematics;

namespace Karo.Game.TestDrive;

/// <summary>
/// What a car's own data allows on a flat surface, worked out without the simulation: a point mass (the body
/// plus the wheels' spin inertia) pushed by the torque curve through the gearing and the driveline's efficiency,
/// held back by air drag, the body's linear drag and rolling resistance, and limited by the tyres' peak grip on the
/// loaded axles. The engine turns with the drive wheels, which run ahead of the road by the slip their tyre curve
/// needs for the pull. Speeds in m/s, forces in N, times in s.
/// </summary>
internal sealed class FigurePredictor
{
    /// <summary>Integration step of the drives, seconds: fine enough that halving it moves no figure by 0.1 %.</summary>
    private const float Step = 0.002f;

    private const float MaxDriveTime = 600f;

    private readonly CarTuning car;
    private readonly CarController.EngineConfig engine;
    private readonly CarController.GearboxConfig gearbox;
    private readonly float gravity;
    private readonly float airDensity;
    private readonly float rolling;
    private readonly float gripForward;
    private readonly float gripSliding;
    private readonly float gripSideways;
    private readonly float surfaceStiffness;
    private readonly int frontWheels;
    private readonly int rearWheels;

    /// <param name="tuning">A drivable car.</param>
    /// <param name="surfaceStiffness">The surface's scale on the tyre curves (1 on asphalt).</param>
    /// <param name="rollingResistance">The surface's rolling resistance coefficient.</param>
    /// <param name="gravity">m/s².</param>
    /// <param name="airDensity">kg/m³.</param>
    /// <param name="frontWheels">Wheels on the front axle: 1 on a motorbike.</param>
    /// <param name="rearWheels">Wheels on the rear axle or axles: 1 on a motorbike, 4 on the truck's tandem.</param>
    public FigurePredictor(CarTuning tuning, float surfaceStiffness, float rollingResistance, float gravity, float airDensity, int frontWheels = 2, int rearWheels = 2)
    {
        if (!tuning.IsDrivable)
        {
            throw new ArgumentException("the car has no drive train", nameof(tuning));
        }

        car = tuning;
        this.frontWheels = frontWheels;
        this.rearWheels = rearWheels;
        engine = tuning.Engine!;
        gearbox = tuning.Gearbox!;
        this.gravity = gravity;
        this.airDensity = airDensity;
        rolling = rollingResistance;
        this.surfaceStiffness = surfaceStiffness;
        var f = tuning.Friction;
        gripForward = MathF.Max(f.Forward.ExtremumValue, f.Forward.AsymptoteValue) * surfaceStiffness;
        gripSliding = f.Forward.AsymptoteValue * surfaceStiffness;
        gripSideways = MathF.Max(f.Sideways.ExtremumValue, f.Sideways.AsymptoteValue) * surfaceStiffness;
    }

    /// <summary>What <paramref name="tuning"/> predicts for <paramref name="car"/> on the surface it stands on, in its scene's gravity and air.</summary>
    public static FigurePredictor For(CarController car, CarTuning tuning, int frontWheels = 2, int rearWheels = 2)
    {
        var ground = car.Wheels[0].CurrentGroundConfig;
        float density = car.GetComponent<Karo.Engine.Physics.AirDrag>()?.AirDensity ?? 0f;
        return new FigurePredictor(tuning, ground?.WheelStiffness ?? 1f, ground?.RollingResistance ?? 0f, car.Runtime!.Physics.Gravity.Length(), density, frontWheels, rearWheels);
    }

    private float Mass => car.Body.Mass;

    // Spin inertia of one wheel over R², kg: a solid disc, ½·m·R² / R².
    private float WheelInertiaMass => 0.5f * car.Wheels.Mass;

    private int WheelCount => frontWheels + rearWheels;

    private int DriveWheelCount => car.Wheels.Drive switch
    {
        DriveAxle.Front => frontWheels,
        DriveAxle.Rear => rearWheels,
        _ => WheelCount,
    };

    private float Radius => car.Wheels.Radius;

    private float Wheelbase => car.Wheels.Wheelbase;

    // Tyre forces act this far below the centre of mass, which sets the load they move between the axles.
    private float PitchArm => car.Body.ComHeight - car.Suspension.ForceAppPointDistance;

    private float FrontShare => 0.5f + car.Body.ComForward / Wheelbase;

    private float AeroFrontShare => 0.5f + car.Aero.Forward / Wheelbase;

    /// <summary>Full-throttle run from standstill to <paramref name="speed"/>, shifting up at the gearbox's shift speed; null when the car never gets there.</summary>
    public Launch? Accelerate(float speed)
    {
        var run = new Run(this);
        while (run.Time < MaxDriveTime)
        {
            float before = run.Speed;
            run.Advance();
            if (run.Speed >= speed)
            {
                // The crossing within the last step, linearly.
                float back = run.Speed > before ? (run.Speed - speed) / (run.Speed - before) * Step : 0f;
                return new Launch(run.Time - back, run.Shifts);
            }

            if (run.Settled)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>The up-shifts of a full-throttle run from standstill until the speed settles.</summary>
    public IReadOnlyList<GearShift> UpShifts()
    {
        var run = new Run(this);
        while (run.Time < MaxDriveTime && !run.Settled)
        {
            run.Advance();
        }

        return run.Shifts;
    }

    /// <summary>
    /// Highest speed on a long straight at full throttle in the gear the gearbox settles in, limited by the rev
    /// limiter and the speed limit.
    /// </summary>
    public float TopSpeed()
    {
        var run = new Run(this);
        while (run.Time < MaxDriveTime && !run.Settled)
        {
            run.Advance();
        }

        return Equilibrium(run.Gear);
    }

    /// <summary>
    /// Metres from <paramref name="fromSpeed"/> to rest under full braking, the pedal pressed at
    /// <paramref name="pedalSpeed"/> (at or above it): the brake torques build up at the wheels' brake speed; an
    /// axle gives the smaller of its brake torque over the radius and its tyres' peak grip under the load braking
    /// moves forward; a wheel asked for more than its grip locks and slides at the curve's sliding grip, unless the
    /// anti-lock holds it at its peak.
    /// </summary>
    public float BrakingDistance(float pedalSpeed, float fromSpeed) => Brake(pedalSpeed, fromSpeed, null, 0f);

    /// <summary>The speed every <paramref name="every"/> seconds of the full stop <see cref="BrakingDistance"/> works out, from the pedal going down.</summary>
    public IReadOnlyList<TracePoint> BrakingTrace(float pedalSpeed, float every)
    {
        var trace = new List<TracePoint>();
        Brake(pedalSpeed, 0f, trace, every);
        return trace;
    }

    /// <summary>
    /// The speed and engine speed every <paramref name="every"/> seconds of the full-throttle run from standstill that
    /// <see cref="Accelerate"/> and <see cref="TopSpeed"/> work out, for <paramref name="seconds"/>.
    /// </summary>
    public IReadOnlyList<TracePoint> FullThrottleTrace(float seconds, float every)
    {
        var run = new Run(this);
        var trace = new List<TracePoint> { new(0f, 0f, run.Rpm) };
        float next = every;
        while (run.Time < seconds && run.Time < MaxDriveTime)
        {
            run.Advance();
            if (run.Time >= next - (Step * 0.5f))
            {
                trace.Add(new TracePoint(run.Time, run.Speed, run.Rpm));
                next += every;
            }
        }

        return trace;
    }

    /// <summary>Engine speed with the wheels rolling at <paramref name="speed"/> m/s in <paramref name="gear"/> (1 = first), within the rev range; none out of gear.</summary>
    public float? RollingRpm(float speed, int gear) => gear >= 1 && gear <= gearbox.GearsRatio.Length ? EngineRpm(speed, gear, 0f) : null;

    private float Brake(float pedalSpeed, float fromSpeed, List<TracePoint>? trace, float every)
    {
        var w = car.Wheels;
        float front = 0f, rear = 0f, force = 0f, distance = 0f;
        float buildUp = 1f - MathF.Exp(-w.BrakeSpeed * Step);
        bool abs = car.Steer!.ABS > 0f;
        float v = pedalSpeed;
        float sample = 0f, t = 0f;
        for (; v > 0f && t < MaxDriveTime; t += Step)
        {
            if (trace is not null && t >= sample - (Step * 0.5f))
            {
                trace.Add(new TracePoint(t, v, float.NaN));
                sample += every;
            }

            front += (w.FrontBrakeTorque - front) * buildUp;
            rear += (w.RearBrakeTorque - rear) * buildUp;
            float down = Downforce(v);
            float shift = force * PitchArm / Wheelbase;
            float frontLoad = MathF.Max(0f, FrontShare * Mass * gravity + AeroFrontShare * down + shift);
            float rearLoad = MathF.Max(0f, (1f - FrontShare) * Mass * gravity + (1f - AeroFrontShare) * down - shift);
            var (fa, fRolling) = AxleBrake(front, frontWheels, frontLoad, abs);
            var (ra, rRolling) = AxleBrake(rear, rearWheels, rearLoad, abs);
            force = fa + ra;
            float resist = Drag(v) + rolling * (Mass * gravity + down) - AeroPush(v);
            float a = (force + resist) / (Mass + (fRolling + rRolling) * WheelInertiaMass);
            float next = MathF.Max(0f, v - a * Step);
            if (next <= fromSpeed)
            {
                // Only the part of the step below the start speed counts.
                float top = MathF.Min(v, fromSpeed);
                distance += 0.5f * (top + next) * Step * (v > next ? (top - next) / (v - next) : 1f);
            }

            v = next;
        }

        trace?.Add(new TracePoint(t, 0f, float.NaN));
        return distance;
    }

    /// <summary>Road speed at which the engine turns <paramref name="rpm"/> in <paramref name="gear"/> (1 = first), wheels rolling.</summary>
    public float ShiftSpeed(int gear, float rpm) => rpm / Ratio(gear) / 60f * 2f * MathF.PI * Radius;

    /// <summary>Steady lateral acceleration on a circle of <paramref name="radius"/> m at the tyres' peak side grip, in g.</summary>
    public float SkidCircleG(float radius)
    {
        float a = gripSideways * gravity;
        for (int i = 0; i < 50; i++)
        {
            float v = MathF.Sqrt(a * radius);
            float load = Mass * gravity + Downforce(v);

            // Holding the speed against drag takes a share of the grip (friction circle).
            float along = MathF.Max(0f, Drag(v) + rolling * load - AeroPush(v));
            float grip = gripSideways * load;
            a = MathF.Sqrt(MathF.Max(0f, grip * grip - along * along)) / Mass;
        }

        return a / gravity;
    }

    // Air drag ½·ρ·CdA·v² and the body's linear drag (its velocity falls by Drag per second).
    private float Drag(float v) => 0.5f * airDensity * car.Body.DragArea * v * v + Mass * car.Body.Drag * v;

    private float AeroFactor(float v) => car.Aero.MaxSpeed <= 0f ? (v > 0f ? 1f : 0f) : Mathf.Clamp01(v / car.Aero.MaxSpeed);

    private float Downforce(float v) => -car.Aero.MaxUpForce * AeroFactor(v);

    private float AeroPush(float v) => car.Aero.MaxForwardForce * AeroFactor(v);

    private float Resistance(float v) => Drag(v) + rolling * (Mass * gravity + Downforce(v)) - AeroPush(v);

    // Brake force of an axle and how many of its wheels the brake slows with the car (a wheel held at its grip
    // limit, by the anti-lock or locked, has its spin slowed by the brake's surplus instead).
    private (float Force, int Rolling) AxleBrake(float torquePerWheel, int wheels, float load, bool abs)
    {
        float asked = wheels * torquePerWheel / Radius;
        float grip = gripForward * load;
        if (asked <= grip)
        {
            return (asked, wheels);
        }

        return (abs ? grip : gripSliding * load, 0);
    }

    private float Ratio(int gear) => gearbox.GearsRatio[gear - 1] * gearbox.MainRatio;

    private float WheelRpm(float v) => v / Radius * 60f / (2f * MathF.PI);

    // The drive tyres' surface speed: the road speed plus the slip (the wheels' slip ratio is taken over at least 1 m/s).
    private static float WheelSpeed(float v, float slip) => v + slip * MathF.Max(v, 1f);

    private float EngineRpm(float v, int gear, float slip) =>
        Mathf.Clamp(WheelRpm(WheelSpeed(v, slip)) * Ratio(gear), engine.MinRPM, engine.MaxRPM);

    // The rev limiter (or the top of the rev range) caps the speed in each gear.
    private float LimitRpm => MathF.Min(engine.CutOffRPM, engine.MaxRPM);

    private float SpeedLimitFactor(float v) =>
        engine.SpeedLimit <= 0f ? 1f : Mathf.Clamp01((v - engine.SpeedLimit) / (engine.SpeedLimit * 0.5f - engine.SpeedLimit));

    // Force at the drive wheels' contact in a gear, before the grip limit.
    private float DriveForce(float v, int gear, float turbo, float slip)
    {
        if (WheelRpm(WheelSpeed(v, slip)) * Ratio(gear) >= LimitRpm)
        {
            return 0f;
        }

        float rpm = EngineRpm(v, gear, slip);
        float torque = engine.MaxMotorTorque * engine.MotorTorqueFromRpmCurve.Evaluate(rpm / 1000f);
        if (engine.EnableTurbo)
        {
            torque *= 1f + turbo * engine.TurboAdditionalTorque;
        }

        return torque * SpeedLimitFactor(v) * Ratio(gear) * gearbox.DrivelineEfficiency / Radius;
    }

    // Load on the drive axle at a speed while its tyres pull with a force: its static and aero share, and what the
    // pull moves onto the rear axle (off the front).
    private float DriveLoad(float v, float pull)
    {
        float down = Downforce(v);
        float shift = pull * PitchArm / Wheelbase;
        return car.Wheels.Drive switch
        {
            DriveAxle.Front => FrontShare * Mass * gravity + AeroFrontShare * down - shift,
            DriveAxle.Rear => (1f - FrontShare) * Mass * gravity + (1f - AeroFrontShare) * down + shift,
            _ => Mass * gravity + down,
        };
    }

    // The drive axle's peak grip at a speed, with the load its own pull moves onto (or off) it.
    private float DriveGrip(float v)
    {
        float k = gripForward * PitchArm / Wheelbase;
        float still = DriveLoad(v, 0f);
        return car.Wheels.Drive switch
        {
            DriveAxle.Front => gripForward * still / (1f + k),
            DriveAxle.Rear => gripForward * still / MathF.Max(0.05f, 1f - k),
            _ => gripForward * still,
        };
    }

    // Slip ratio the drive tyres need for a pull: up the forward curve's rise, at its extremum once at the grip limit.
    private float Slip(float v, float pull)
    {
        var curve = car.Friction.Forward;
        float load = DriveLoad(v, pull);
        float peak = curve.ExtremumValue * surfaceStiffness;
        if (pull <= 0f || load <= 0f || peak <= 0f)
        {
            return 0f;
        }

        // The rise is peak·t·(2 − t) with t the slip over the extremum slip.
        float share = pull / (load * peak);
        return share >= 1f ? curve.ExtremumSlip : curve.ExtremumSlip * (1f - MathF.Sqrt(1f - share));
    }

    // Acceleration for a drive force, and the pull of the drive tyres: the drive wheels' spin takes its share unless
    // they slip at the grip limit.
    private (float Acceleration, float Pull) Accelerate(float v, float drive)
    {
        float resist = Resistance(v);
        float all = Mass + WheelCount * WheelInertiaMass;
        float a = (drive - resist) / all;
        float pull = drive - DriveWheelCount * WheelInertiaMass * a;
        float grip = DriveGrip(v);
        if (pull > grip)
        {
            pull = grip;
            a = (grip - resist) / (Mass + (WheelCount - DriveWheelCount) * WheelInertiaMass);
        }

        return (a, pull);
    }

    // Steady full-throttle speed in a gear: where the drive (turbo at its steady charge) meets the resistance.
    private float Equilibrium(int gear)
    {
        float Net(float v)
        {
            float pull = 0f, slip = 0f;
            for (int i = 0; i < 6; i++)
            {
                float turbo = Mathf.Clamp01(EngineRpm(v, gear, slip) / engine.CutOffRPM);
                pull = MathF.Min(DriveForce(v, gear, turbo, slip), DriveGrip(v));
                slip = Slip(v, pull);
            }

            return pull - Resistance(v);
        }

        float lo = 0f, hi = ShiftSpeed(gear, LimitRpm) * 0.9999f;
        if (Net(hi) >= 0f)
        {
            return hi;
        }

        for (int i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Net(mid) > 0f)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>A point of a predicted drive: seconds from its start, speed in m/s, engine speed in rpm (NaN where the model has none).</summary>
    public readonly record struct TracePoint(float Time, float Speed, float Rpm);

    /// <summary>A predicted launch: time to the speed and the up-shifts on the way.</summary>
    public sealed record Launch(float Time, IReadOnlyList<GearShift> Shifts);

    // One full-throttle run: first gear from standstill (a manual gearbox takes one shift to engage it).
    private sealed class Run
    {
        private readonly FigurePredictor p;
        private float shiftLeft;
        private float turbo;
        private float slip;
        private float lastAcceleration = float.MaxValue;

        public Run(FigurePredictor predictor)
        {
            p = predictor;
            shiftLeft = p.gearbox.AutomaticGearBox ? 0f : p.gearbox.ChangeUpGearTime;
        }

        public float Time { get; private set; }

        public float Speed { get; private set; }

        public int Gear { get; private set; } = 1;

        public List<GearShift> Shifts { get; } = new();

        public float Rpm => p.EngineRpm(Speed, Gear, slip);

        private int TopGear => p.gearbox.GearsRatio.Length;

        /// <summary>No more shifts to come and the speed has stopped changing.</summary>
        public bool Settled => shiftLeft <= 0f && MathF.Abs(lastAcceleration) < 1e-4f
            && (Gear == TopGear || p.EngineRpm(Speed, Gear, slip) <= p.engine.RPMToNextGear);

        public void Advance()
        {
            var e = p.engine;
            float rpm = p.EngineRpm(Speed, Gear, slip);
            if (shiftLeft <= 0f && Gear < TopGear && rpm > e.RPMToNextGear)
            {
                Shifts.Add(new GearShift(Gear, Gear + 1, rpm, Speed * 3.6f));
                Gear++;
                shiftLeft = p.gearbox.ChangeUpGearTime;
            }

            bool shifting = shiftLeft > 0f;
            float drive = shifting ? 0f : p.DriveForce(Speed, Gear, turbo, slip);
            var (a, pull) = p.Accelerate(Speed, drive);
            float next = MathF.Max(0f, Speed + a * Step);
            Speed = next;
            Time += Step;
            slip = p.Slip(Speed, pull);
            shiftLeft -= Step;

            // Coasting through a shift says nothing about where the speed settles.
            lastAcceleration = shifting ? float.MaxValue : a;

            // The turbo spools towards the engine's share of the limiter speed and falls away during a shift.
            if (e.EnableTurbo)
            {
                float x = Mathf.Clamp01(p.EngineRpm(Speed, Gear, slip) / e.CutOffRPM);
                float target = shifting ? 0f : x;
                float rate = target > turbo ? x * e.TurboIncreaseSpeed : e.TurboDecreaseSpeed;
                turbo += (target - turbo) * (1f - MathF.Exp(-rate * Step));
            }
        }
    }
}
