using System.Numerics;
using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>
/// The scripted hands of the modes' demos: it keeps to a lane of a looped road, aiming at a point ahead on it, at full
/// throttle with a speed for the bends; given a car to catch, it holds that car's speed plus a share of the gap
/// instead. It drives the car on its object, taking the wheel back from the player's input each step, until the
/// round parks the car.
/// </summary>
public sealed class RoadDemoDriver : Behaviour, ICarControl
{
    /// <summary>How far ahead (metres) the driver looks: a fixed part and one that grows with the speed (seconds).</summary>
    public const float LookAhead = 12f;

    public const float LookAheadSeconds = 0.6f;

    /// <summary>Steering demand per degree to the aim point.</summary>
    public const float SteerPerDegree = 1f / 15f;

    /// <summary>How far ahead (metres) a bend slows the driver to <see cref="BendSpeed"/>.</summary>
    public const float BendWarning = 140f;

    public CircuitLayout? Road;

    /// <summary>The lane: metres to the right of the centre line.</summary>
    public float Lane;

    /// <summary>Speed through the bends, m/s.</summary>
    public float BendSpeed = 41f;

    /// <summary>A car to catch: its speed is held, plus <see cref="GapGain"/> m/s per metre it is ahead.</summary>
    public VehicleController? Catch;

    public float GapGain = 0.6f;

    private CarController? car;

    public float Acceleration { get; private set; }

    public float BrakeReverse { get; private set; }

    public float Horizontal { get; private set; }

    public float Pitch => 0f;

    public bool HandBrake => false;

    public bool Boost => false;

    protected override void OnStart()
    {
        base.OnStart();
        car = GetComponent<CarController>();
        if (car is null || Road is null)
        {
            Enabled = false;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (car is null || Road is null || car.CarControl is ParkedControl)
        {
            return;
        }

        car.CarControl = this;
        Horizontal = Steer(car, Road, Lane);
        float wanted = Catch is { } quarry && IsAlive(quarry)
            ? quarry.CurrentSpeed + (GapGain * Vector3.Dot(quarry.Transform.Position - car.Transform.Position, car.Transform.Forward))
            : Speed(car, Road, BendSpeed);
        (Acceleration, BrakeReverse) = Pedals(car.CurrentSpeed, wanted);
    }

    /// <summary>The steering (−1..1) that aims <paramref name="vehicle"/> at its lane a little ahead on <paramref name="road"/>.</summary>
    public static float Steer(VehicleController vehicle, CircuitLayout road, float lane)
    {
        var samples = road.Samples;
        int near = Nearest(road, vehicle.Transform.Position);
        float ahead = LookAhead + (vehicle.CurrentSpeed * LookAheadSeconds);
        int step = Math.Max(1, (int)MathF.Round(road.Length / samples.Count));
        var aim = samples[(near + (int)(ahead / step)) % samples.Count];
        var local = vehicle.Transform.InverseTransformPoint(aim.Position + (TrackBuilder.Right(aim.Direction) * lane));
        return Math.Clamp(MathF.Atan2(local.X, local.Z) * 180f / MathF.PI * SteerPerDegree, -1f, 1f);
    }

    /// <summary>The speed (m/s) to hold on <paramref name="road"/>: <paramref name="bendSpeed"/> in or near a bend, else flat out.</summary>
    public static float Speed(VehicleController vehicle, CircuitLayout road, float bendSpeed)
    {
        var samples = road.Samples;
        int near = Nearest(road, vehicle.Transform.Position);
        int count = (int)(BendWarning * samples.Count / road.Length);
        for (int k = 0; k <= count; k++)
        {
            if (samples[(near + k) % samples.Count].Curvature != 0f)
            {
                return bendSpeed;
            }
        }

        return float.PositiveInfinity;
    }

    /// <summary>Throttle and brake (0..1 each) toward <paramref name="wanted"/> from <paramref name="speed"/>, m/s.</summary>
    public static (float Throttle, float Brake) Pedals(float speed, float wanted)
    {
        float error = wanted - speed;
        return (Math.Clamp(error * 0.4f, 0f, 1f), Math.Clamp(-error * 0.4f, 0f, 1f));
    }

    private static int Nearest(CircuitLayout road, Vector3 at)
    {
        var samples = road.Samples;
        at.Y = 0f;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < samples.Count; i++)
        {
            float d = Vector3.DistanceSquared(samples[i].Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}
