using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>
/// Base of the demo scenes' scripted drivers: becomes the control source of the car on its object at start and
/// holds the controls its script sets in the fixed step. It runs before the car, as the AI drivers do, so the car
/// acts on what the script set in the same step.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.Drivers)]
public abstract class ScriptedDemoDriver : Behaviour, ICarControl
{
    public float Acceleration { get; protected set; }

    public float BrakeReverse { get; protected set; }

    public float Horizontal { get; protected set; }

    public float Pitch => 0f;

    public bool HandBrake { get; protected set; }

    public bool Boost => false;

    /// <summary>The driven car; none when the object has no car (the driver then switches itself off).</summary>
    protected CarController? Car { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        Car = GetComponent<CarController>();
        if (Car is null)
        {
            Enabled = false;
            return;
        }

        Car.CarControl = this;
    }
}
