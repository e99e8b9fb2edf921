using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>
/// A scripted driver for the town demos: in <see cref="DemoRun.Tow"/> it hitches the trailer in reach and
/// tows it round a wide circle at 30 km/h; in <see cref="DemoRun.Ride"/> it rides the motorbike round a circle at 40 km/h.
/// </summary>
public sealed class CityDemoDriver : Behaviour, ICarControl
{
    public enum DemoRun
    {
        Tow,
        Ride,
    }

    public DemoRun Run;
    private CarController? car;

    public float Acceleration { get; private set; }

    public float BrakeReverse { get; private set; }

    public float Horizontal { get; private set; }

    public float Pitch => 0f;

    public bool HandBrake { get; private set; }

    public bool Boost => false;

    protected override void OnStart()
    {
        base.OnStart();
        car = GetComponent<CarController>();
        if (car is null)
        {
            Enabled = false;
            return;
        }

        car.CarControl = this;
        car.StartEngine();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (car is null)
        {
            return;
        }

        float target = Run == DemoRun.Tow ? 30f / 3.6f : 40f / 3.6f;
        if (Run == DemoRun.Tow && car.ConnectedTrailer is null)
        {
            HandBrake = true;
            if (car.CanConnectTrailer)
            {
                car.TryConnectDisconnectTrailer();
            }

            return;
        }

        if (car.ConnectedTrailer is { AfterJointCreate: true } || !car.EngineIsOn)
        {
            return;
        }

        HandBrake = false;
        Horizontal = Run == DemoRun.Tow ? 0.12f : 0.1f;
        Acceleration = Math.Clamp((target - car.CurrentSpeed) * 0.5f, 0f, 1f);
        BrakeReverse = car.CurrentSpeed > target + 1f ? 0.3f : 0f;
    }
}
