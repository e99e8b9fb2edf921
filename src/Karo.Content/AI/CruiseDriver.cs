using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>A driver that holds a speed straight ahead: the quarry the pursuers chase.</summary>
[ExecutionOrder(VehicleExecutionOrder.Drivers)]
public sealed class CruiseDriver : Behaviour, ICarControl
{
    /// <summary>The speed held, m/s.</summary>
    public float Speed = 60f / 3.6f;

    public CarController? Car;

    public float Acceleration { get; private set; }

    public float BrakeReverse { get; private set; }

    public float Horizontal => 0f;

    public float Pitch => 0f;

    public bool HandBrake => false;

    public bool Boost => false;

    protected override void OnStart()
    {
        base.OnStart();
        Car ??= GetComponent<CarController>();
        if (Car is not null)
        {
            Car.CarControl = this;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float speed = Car?.CurrentSpeed ?? 0f;

        // Full throttle well below the speed, easing off near it; brake only when clearly over.
        float error = (Speed - speed) / MathF.Max(Speed, 1f);
        Acceleration = Math.Clamp(error * 8f + 0.25f, 0f, 1f);
        BrakeReverse = error < -0.1f ? Math.Clamp(-error * 4f, 0f, 1f) : 0f;
    }
}
