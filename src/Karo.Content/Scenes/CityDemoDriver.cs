using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>
/// A scripted driver for the town demos: in <see cref="DemoRun.Tow"/> it hitches the trailer in reach and
/// tows it round a wide circle at 30 km/h; in <see cref="DemoRun.Ride"/> it rides the motorbike round a circle at 40 km/h.
/// </summary>
public sealed class CityDemoDriver : ScriptedDemoDriver
{
    public enum DemoRun
    {
        Tow,
        Ride,
    }

    public DemoRun Run;

    protected override void OnStart()
    {
        base.OnStart();
        Car?.StartEngine();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Car is null)
        {
            return;
        }

        float target = Run == DemoRun.Tow ? 30f / 3.6f : 40f / 3.6f;
        if (Run == DemoRun.Tow && Car.ConnectedTrailer is null)
        {
            HandBrake = true;
            if (Car.CanConnectTrailer)
            {
                Car.TryConnectDisconnectTrailer();
            }

            return;
        }

        if (Car.ConnectedTrailer is { AfterJointCreate: true } || !Car.EngineIsOn)
        {
            return;
        }

        HandBrake = false;
        Horizontal = Run == DemoRun.Tow ? 0.12f : 0.1f;
        Acceleration = Math.Clamp((target - Car.CurrentSpeed) * 0.5f, 0f, 1f);
        BrakeReverse = Car.CurrentSpeed > target + 1f ? 0.3f : 0f;
    }
}
