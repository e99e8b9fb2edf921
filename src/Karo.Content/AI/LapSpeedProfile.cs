using System.Numerics;
using Karo.Content.Vehicles;

namespace Karo.Content.AI;

/// <summary>
/// The quasi-steady-state speed profile of a car round a closed path, as a point mass: the corner speed from the
/// path's curvature and the tyres' peak side grip (with the downforce), the pull from the engine's peak power
/// through the driveline with the turbo's charge (limited by the driven axle's grip and the top gear's revs; a boost,
/// which lasts seconds, is left out), the braking limit from the
/// tyres' grip and the brake torques, and the friction circle shared between cornering and pulling or braking.
/// Its lap time is the least a car can lap in; speeds in m/s, times in s.
/// </summary>
public sealed class LapSpeedProfile
{
    private const float Gravity = 9.81f;
    private const float AirDensity = 1.225f;

    // Rolling resistance of tyres on asphalt.
    private const float Rolling = 0.013f;

    // Curvature is read over this many samples either side, so the sample spacing does not make noise of it.
    private const int CurvatureReach = 2;

    private readonly PointMass model;
    private readonly IReadOnlyList<Vector3> points;
    private readonly float[] speeds;

    private LapSpeedProfile(PointMass model, IReadOnlyList<Vector3> points, float[] speeds, float[] distances, float length, float lapTime, float topSpeed)
    {
        this.model = model;
        this.points = points;
        this.speeds = speeds;
        Speeds = speeds;
        Distances = distances;
        Length = length;
        LapTime = lapTime;
        TopSpeed = topSpeed;
    }

    /// <summary>Speed at each path sample.</summary>
    public IReadOnlyList<float> Speeds { get; }

    /// <summary>Distance along the path of each sample.</summary>
    public IReadOnlyList<float> Distances { get; }

    public float Length { get; }

    /// <summary>The least time for one flying lap.</summary>
    public float LapTime { get; }

    /// <summary>The car's highest speed on the level, where power meets drag or the revs run out.</summary>
    public float TopSpeed { get; }

    /// <summary>
    /// The profile round the closed loop of <paramref name="points"/> (the last joins the first). <paramref name="gripShare"/>
    /// and <paramref name="brakeShare"/> scale the grip used in bends and the deceleration used under braking, for a driver
    /// who leaves a margin; without <paramref name="turbo"/> the turbo's charge is left out too, for a driver who does not
    /// count on it, as it spools up only after the throttle has been down a while.
    /// </summary>
    /// <exception cref="ArgumentException">The car has no drive train, or there are fewer than three points.</exception>
    public static LapSpeedProfile Compute(CarTuning car, IReadOnlyList<Vector3> points, float gripShare = 1f, float brakeShare = 1f, bool turbo = true, bool steering = false)
    {
        if (!car.IsDrivable)
        {
            throw new ArgumentException("the car has no drive train", nameof(car));
        }

        int n = points.Count;
        if (n < 3)
        {
            throw new ArgumentException("a lap needs three points or more", nameof(points));
        }

        var model = new PointMass(car, turbo, steering);
        var step = new float[n];
        var distances = new float[n];
        float length = 0f;
        for (int i = 0; i < n; i++)
        {
            distances[i] = length;
            step[i] = Vector3.Distance(points[i], points[(i + 1) % n]);
            length += step[i];
        }

        float top = model.TopSpeed();
        var limit = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = Curvature(points[(i - CurvatureReach + n) % n], points[i], points[(i + CurvatureReach) % n]);
            limit[i] = MathF.Min(MathF.Min(top, model.CornerSpeed(k, gripShare)), model.SteeredSpeed(k, top));
        }

        // Two laps each way settle the speeds carried over the start line.
        var v = (float[])limit.Clone();
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = pass % n, next = (i + 1) % n;
            float k = Curvature(points[(i - CurvatureReach + n) % n], points[i], points[(i + CurvatureReach) % n]);
            float a = model.Pull(v[i], k, gripShare);
            v[next] = MathF.Min(v[next], MathF.Sqrt(v[i] * v[i] + 2f * a * step[i]));
        }

        for (int pass = 2 * n - 1; pass >= 0; pass--)
        {
            int i = pass % n, next = (i + 1) % n;
            float k = Curvature(points[(next - CurvatureReach + n) % n], points[next], points[(next + CurvatureReach) % n]);
            float a = model.Braking(v[next], k, gripShare) * brakeShare;
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[next] * v[next] + 2f * a * step[i]));
        }

        float time = 0f;
        for (int i = 0; i < n; i++)
        {
            time += 2f * step[i] / MathF.Max(v[i] + v[(i + 1) % n], 0.1f);
        }

        return new LapSpeedProfile(model, points, v, distances, length, time, top);
    }

    /// <summary>
    /// The speed limits that make a path-following driver ride this profile. Such a driver presses the pedal in
    /// proportion to how far its target lies from its speed (target / speed − 1) and lowers its target by the bearing of
    /// a point ahead (<see cref="BaseAIConfig.LookAngleSppedFactor"/>); so each limit is the target that gives the
    /// throttle or brake the profile needs at that point, raised by the bend's bearing there. Clamped to 0..<paramref name="maxLimit"/>.
    /// </summary>
    public float[] DriverLimits(BaseAIConfig driver, float maxLimit)
    {
        int n = speeds.Length;
        var limits = new float[n];
        float spacing = Length / n;
        for (int i = 0; i < n; i++)
        {
            float v = speeds[i], next = speeds[(i + 1) % n];
            float ds = Vector3.Distance(points[i], points[(i + 1) % n]);
            float a = ds <= 0f ? 0f : (next * next - v * v) / (2f * ds);
            float pedal = model.PedalFor(v, a);
            float target = v * (1f + pedal);

            var ahead = points[(i + (int)MathF.Round((driver.OffsetTurnPrediction + driver.SpeedFactorToTurnPrediction * v) / spacing)) % n];
            var heading = points[(i + 1) % n] - points[i];
            float bearing = Angle(heading, ahead - points[i]);
            float f = driver.LookAngleSppedFactor <= 0f ? 1f : MathF.Min(MathF.Abs(1f - bearing / driver.LookAngleSppedFactor), 1f);
            float limit = driver.MinSpeed + (target - driver.MinSpeed) / MathF.Max(f, 0.25f);
            limits[i] = Math.Clamp(limit, 0f, maxLimit);
        }

        return limits;
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        return la <= 0f || lb <= 0f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The curvature (1/m) of the circle through three points; 0 on a straight.</summary>
    public static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float area2 = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
        float d = ab * bc * ca;
        return d <= 1e-9f ? 0f : 2f * area2 / d;
    }

    /// <summary>The car's forces on the level as functions of speed.</summary>
    private sealed class PointMass
    {
        private readonly CarTuning car;
        private readonly float mass;
        private readonly float gripSide;
        private readonly float gripForward;
        private readonly float drivenShare;
        private readonly float power;
        private readonly float firstGearForce;
        private readonly float brakeForce;

        private readonly bool steering;

        public PointMass(CarTuning car, bool turbo, bool steering)
        {
            this.car = car;
            this.steering = steering;
            mass = car.Body.Mass;
            var f = car.Friction;
            gripSide = MathF.Max(f.Sideways.ExtremumValue, f.Sideways.AsymptoteValue);
            gripForward = MathF.Max(f.Forward.ExtremumValue, f.Forward.AsymptoteValue);
            float front = Math.Clamp(0.5f + car.Body.ComForward / car.Wheels.Wheelbase, 0f, 1f);
            drivenShare = car.Wheels.Drive switch
            {
                DriveAxle.Front => front,
                DriveAxle.Rear => 1f - front,
                _ => 1f,
            };
            var engine = car.Engine!;
            var gearbox = car.Gearbox!;
            float efficiency = gearbox.DrivelineEfficiency;
            float peakTorque = 0f;
            for (float rpm = engine.MinRPM; rpm <= LimitRpm; rpm += 50f)
            {
                float torque = engine.MaxMotorTorque * engine.MotorTorqueFromRpmCurve.Evaluate(rpm * 0.001f);

                // A turbo at full throttle charges with the revs, to its full share at the limiter.
                if (turbo && engine.EnableTurbo)
                {
                    torque *= 1f + Math.Clamp(rpm / engine.CutOffRPM, 0f, 1f) * engine.TurboAdditionalTorque;
                }

                power = MathF.Max(power, torque * rpm * 2f * MathF.PI / 60f * efficiency);
                peakTorque = MathF.Max(peakTorque, torque);
            }

            firstGearForce = peakTorque * gearbox.GearsRatio[0] * gearbox.MainRatio * efficiency / car.Wheels.Radius;
            brakeForce = 2f * (car.Wheels.FrontBrakeTorque + car.Wheels.RearBrakeTorque) / car.Wheels.Radius;
        }

        private float LimitRpm => MathF.Min(car.Engine!.CutOffRPM, car.Engine.MaxRPM);

        private float Load(float v) => mass * Gravity - car.Aero.MaxUpForce * Math.Clamp(v / MathF.Max(car.Aero.MaxSpeed, 1f), 0f, 1f);

        private float Resistance(float v) => 0.5f * AirDensity * car.Body.DragArea * v * v + mass * car.Body.Drag * v + Rolling * Load(v);

        /// <summary>Where power meets drag, or the rev limit in top gear, or the engine's speed limit.</summary>
        public float TopSpeed()
        {
            var gearbox = car.Gearbox!;
            float revs = LimitRpm / (gearbox.GearsRatio[^1] * gearbox.MainRatio) / 60f * 2f * MathF.PI * car.Wheels.Radius;
            float lo = 0f, hi = revs;
            for (int i = 0; i < 40; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (Drive(mid) > Resistance(mid))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            float top = lo;
            return car.Engine!.SpeedLimit > 0f ? MathF.Min(top, car.Engine.SpeedLimit) : top;
        }

        /// <summary>The speed at which the side grip holds the bend; the downforce grows with speed, so it is found by iteration.</summary>
        public float CornerSpeed(float curvature, float share)
        {
            if (curvature <= 1e-5f)
            {
                return float.MaxValue;
            }

            float v = MathF.Sqrt(gripSide * share * Gravity / curvature);
            for (int i = 0; i < 8; i++)
            {
                v = MathF.Sqrt(gripSide * share * Load(v) / (mass * curvature));
            }

            return v;
        }

        /// <summary>
        /// With <c>steering</c>, the speed above which the bend asks for more steering than the car has at that speed: its
        /// range (the steer limit over speed) less the counter-steer its help adds for the slip of the body, the rear tyres'
        /// peak slip angle in proportion to the grip used, and what is left must turn the wheelbase through the bend.
        /// </summary>
        public float SteeredSpeed(float curvature, float top)
        {
            if (!steering || curvature <= 1e-5f || car.Steer is not { } steer)
            {
                return float.MaxValue;
            }

            float lo = 0f, hi = top;
            for (int i = 0; i < 40; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (mid * mid * curvature <= SteeredAcceleration(steer, mid))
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

        // The sideways acceleration (m/s²) the steering holds at speed v, with some of the range kept for correcting.
        private float SteeredAcceleration(CarController.SteerConfig steer, float v)
        {
            const float RangeUsed = 0.85f;
            float range = steer.MaxSteerAngle * (steer.EnableSteerLimit ? Math.Clamp(steer.SteerLimitCurve.Evaluate(v), 0f, 1f) : 1f);
            float peakSlip = MathF.Atan(car.Friction.Sideways.ExtremumSlip) * (180f / MathF.PI);
            float slipPerAcceleration = peakSlip / MathF.Max(gripSide * Load(v) / mass, 0.1f);
            float turnPerAcceleration = car.Wheels.Wheelbase / MathF.Max(v * v, 0.01f) * (180f / MathF.PI);
            return RangeUsed * range / MathF.Max(steer.HelpDriftIntensity * slipPerAcceleration + turnPerAcceleration, 1e-4f);
        }

        private float Drive(float v) => MathF.Min(firstGearForce, power / MathF.Max(v, 0.1f));

        // The share of the tyres' grip left beside the cornering force.
        private float Circle(float v, float curvature, float share)
        {
            float lateral = mass * v * v * curvature;
            float grip = gripSide * share * Load(v);
            float used = grip <= 0f ? 1f : Math.Clamp(lateral / grip, 0f, 1f);
            return MathF.Sqrt(1f - used * used);
        }

        public float Pull(float v, float curvature, float share)
        {
            float traction = gripForward * share * Load(v) * drivenShare * Circle(v, curvature, share);
            return MathF.Max((MathF.Min(Drive(v), traction) - Resistance(v)) / mass, 0f);
        }

        /// <summary>The pedal (−1 full brake .. 1 full throttle) that gives acceleration <paramref name="a"/> at speed v on the level.</summary>
        public float PedalFor(float v, float a)
        {
            float need = mass * a + Resistance(v);
            if (need >= 0f)
            {
                return Math.Clamp(need / MathF.Max(Drive(v), 1f), 0f, 1f);
            }

            float brake = MathF.Min(gripForward * Load(v), brakeForce);
            return -Math.Clamp(-need / MathF.Max(brake, 1f), 0f, 1f);
        }

        public float Braking(float v, float curvature, float share)
        {
            float grip = MathF.Min(gripForward * share * Load(v), brakeForce) * Circle(v, curvature, share);
            return (grip + Resistance(v)) / mass;
        }
    }
}
