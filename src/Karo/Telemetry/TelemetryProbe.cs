using System.Numerics;

namespace Karo;

/// <summary>
/// Reads a vehicle's telemetry once per fixed step: speed, engine and shift points, pedals and steering, the level
/// acceleration in the car's frame and the grip circle, and per wheel its slip, load and suspension travel. Values
/// are in the units <see cref="TelemetryQuantity"/> names. Made when bound to a vehicle; reading allocates nothing.
/// </summary>
public sealed class TelemetryProbe
{
    private const float RadToDeg = 180f / MathF.PI;

    private static readonly TelemetryQuantity[] CarQuantities =
    [
        TelemetryQuantity.Time, TelemetryQuantity.Distance, TelemetryQuantity.Speed, TelemetryQuantity.EngineRpm,
        TelemetryQuantity.Gear, TelemetryQuantity.UpShiftRpm, TelemetryQuantity.DownShiftRpm, TelemetryQuantity.Throttle,
        TelemetryQuantity.Brake, TelemetryQuantity.Steering, TelemetryQuantity.Longitudinal, TelemetryQuantity.Lateral,
        TelemetryQuantity.GripLimit,
    ];

    private static readonly TelemetryQuantity[] WheelQuantities =
    [
        TelemetryQuantity.SlipRatio, TelemetryQuantity.SlipAngle, TelemetryQuantity.SlipShare, TelemetryQuantity.Load,
        TelemetryQuantity.Travel,
    ];

    private readonly CarController? car;
    private readonly AerodynamicForce? aero;
    private readonly TelemetryChannel[] channels;
    private Vector3 lastVelocity;
    private bool hasLast;

    // Summed in double: in float a 0.54 m step counted as 0.5 m a game day into a drive.
    private double distance;
    private float sideGrip = float.NaN;

    public TelemetryProbe(VehicleController vehicle)
    {
        Vehicle = vehicle;
        car = vehicle as CarController;
        aero = vehicle.GetComponentInChildren<AerodynamicForce>();
        var wheels = vehicle.Wheels;
        WheelNames = wheels.Select(Label).ToArray();
        channels = new TelemetryChannel[CarQuantities.Length + (wheels.Length * WheelQuantities.Length)];
        int at = 0;
        foreach (var q in CarQuantities)
        {
            channels[at++] = new TelemetryChannel(q);
        }

        for (int w = 0; w < wheels.Length; w++)
        {
            foreach (var q in WheelQuantities)
            {
                channels[at++] = new TelemetryChannel(q, w);
            }
        }
    }

    public VehicleController Vehicle { get; }

    /// <summary>The values <see cref="Read"/> writes, in order.</summary>
    public IReadOnlyList<TelemetryChannel> Channels => channels;

    /// <summary>Short names of the wheels, from their objects: "FL" for "WheelFL".</summary>
    public IReadOnlyList<string> WheelNames { get; }

    /// <summary>The front wheels' full lock, degrees (0 for a vehicle without steering).</summary>
    public float MaxSteerAngle => car?.Steer.MaxSteerAngle ?? 0f;

    /// <summary>The highest engine speed, rpm (0 without an engine).</summary>
    public float MaxRpm => car is null ? 0f : MathF.Max(car.Engine.MaxRPM, car.Engine.CutOffRPM);

    /// <summary>Where <paramref name="quantity"/> of <paramref name="wheel"/> sits in the values, or −1.</summary>
    public int IndexOf(TelemetryQuantity quantity, int wheel = -1)
    {
        for (int i = 0; i < channels.Length; i++)
        {
            if (channels[i].Quantity == quantity && channels[i].Wheel == wheel)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A wheel's suspension travel, m.</summary>
    public float SuspensionDistance(int wheel) => Vehicle.Wheels[wheel].WheelCollider?.SuspensionDistance ?? 0f;

    /// <summary>A wheel's share of the vehicle's weight at rest, N.</summary>
    public float StaticLoad(float gravity) => (Vehicle.RB?.Mass ?? 0f) * gravity / Math.Max(1, Vehicle.Wheels.Length);

    /// <summary>Starts the acceleration afresh after steps that were not read.</summary>
    public void Restart() => hasLast = false;

    /// <summary>
    /// Writes this step's values into <paramref name="values"/> (at least <see cref="Channels"/> long). Call once per
    /// fixed step, after the vehicle's own step: the acceleration is the change of velocity since the last call.
    /// </summary>
    public void Read(Span<float> values, float time, float dt, Vector3 gravity)
    {
        var body = Vehicle.RB;
        var velocity = body?.Velocity ?? Vector3.Zero;
        float g = gravity.Length();
        var accel = hasLast && dt > 0f ? (velocity - lastVelocity) / dt : Vector3.Zero;
        lastVelocity = velocity;
        hasLast = true;
        float speed = Vehicle.CurrentSpeed;
        distance += speed * dt;

        var f = Vehicle.Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(f.X, f.Z));
        if (!float.IsFinite(forward.X))
        {
            forward = Vector2.UnitY;
        }

        var level = new Vector2(accel.X, accel.Z);
        float perG = g > 0f ? 1f / g : 0f;

        int at = 0;
        values[at++] = time;
        values[at++] = (float)distance;
        values[at++] = speed;
        values[at++] = car?.EngineRPM ?? 0f;
        values[at++] = car?.CurrentGear ?? 0;
        values[at++] = car?.Engine.RPMToNextGear ?? 0f;
        values[at++] = DownShiftRpm();
        values[at++] = car?.CurrentAcceleration ?? 0f;
        values[at++] = car?.CurrentBrake ?? 0f;
        values[at++] = car?.CurrentSteerAngle ?? 0f;
        values[at++] = Vector2.Dot(level, forward) * perG;

        // Right of the heading: +Z turned towards +X.
        values[at++] = Vector2.Dot(level, new Vector2(forward.Y, -forward.X)) * perG;
        values[at++] = GripLimit(speed, g);

        foreach (var wheel in Vehicle.Wheels)
        {
            var collider = wheel.WheelCollider;
            bool grounded = wheel.IsGrounded && collider is not null;
            var hit = wheel.Hit;
            float ratio = grounded ? hit.ForwardSlip : 0f;
            float angle = grounded ? hit.SidewaysSlip : 0f;
            values[at++] = ratio;
            values[at++] = angle * RadToDeg;
            values[at++] = grounded
                ? MathF.Max(MathF.Abs(ratio) / MathF.Max(collider!.ForwardFriction.ExtremumSlip, 1e-4f), MathF.Abs(angle) / MathF.Max(collider.SidewaysFriction.ExtremumSlip, 1e-4f))
                : 0f;
            values[at++] = grounded ? hit.Force : 0f;
            values[at++] = wheel.SuspensionPos * (collider?.SuspensionDistance ?? 0f);
        }
    }

    // The gearbox shifts down from gear n once the next lower gear would turn the engine below the up-shift point less
    // its hysteresis; from first it goes to neutral only at the bottom of the rev range.
    private float DownShiftRpm()
    {
        if (car is null || car.CurrentGear < 1)
        {
            return 0f;
        }

        var e = car.Engine;
        int index = car.CurrentGearIndex;
        if (car.CurrentGear == 1 || index >= car.AllGearsRatio.Length || car.AllGearsRatio[index - 1] == 0f)
        {
            return e.MinRPM;
        }

        return (e.RPMToNextGear - e.RPMToPrevGearDiff) * car.AllGearsRatio[index] / car.AllGearsRatio[index - 1];
    }

    // As the figure predictor works it out: the peak of the sideways tyre curve on the surface, on the weight plus the
    // downforce at this speed, over the weight.
    private float GripLimit(float speed, float g)
    {
        float sum = 0f;
        int grounded = 0;
        foreach (var wheel in Vehicle.Wheels)
        {
            if (wheel.IsGrounded && wheel.WheelCollider is { } c)
            {
                var side = c.SidewaysFriction;
                sum += MathF.Max(side.ExtremumValue, side.AsymptoteValue) * wheel.GroundStiffness;
                grounded++;
            }
        }

        if (grounded > 0)
        {
            sideGrip = sum / grounded;
        }
        else if (float.IsNaN(sideGrip))
        {
            // In the air from the start: the curve as given, on asphalt.
            var first = Vehicle.Wheels.Length > 0 ? Vehicle.Wheels[0].WheelCollider : null;
            sideGrip = first is null ? 0f : MathF.Max(first.SidewaysFriction.ExtremumValue, first.SidewaysFriction.AsymptoteValue);
        }

        float weight = (Vehicle.RB?.Mass ?? 0f) * g;
        if (weight <= 0f)
        {
            return 0f;
        }

        float down = aero is null ? 0f : -aero.MaxUpForce * aero.ForceFactor(speed);
        return sideGrip * (weight + down) / weight;
    }

    private static string Label(Wheel wheel)
    {
        string name = wheel.SceneObject.Name;
        string trimmed = name.Replace("Wheel", "", StringComparison.Ordinal).Trim();
        return trimmed.Length == 0 ? name : trimmed;
    }
}
