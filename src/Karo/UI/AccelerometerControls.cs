using Karo.Engine;

namespace Karo;

/// <summary>Pedal buttons; steering by tilting the device, with a dead zone around level and a help that steers into a slide.</summary>
public class AccelerometerControls : BaseControls
{
    /// <summary>Tilt ignored around level, degrees.</summary>
    public float DeadZone = 5f;

    /// <summary>Tilt beyond the dead zone that gives full steering, degrees.</summary>
    public float MaxAngle = 45f;

    /// <summary>Smoothing rate of the steering value, fraction per second.</summary>
    public float AccelerometerLerpSpeed = 500f;

    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    /// <summary>Smoothed steering value −1..1.</summary>
    public float HorizontalAxis;

    public CarController? Car => UserInput?.Car;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        BindPedals(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
    }

    /// <summary>The steering demand −1..1 for a sideways device acceleration of <paramref name="accelerationX"/> g.</summary>
    public float TiltToSteer(float accelerationX)
    {
        // g × 90 is a tilt measure in degree-like units: 1 g sideways is the device on its edge.
        float a = accelerationX * 90f;
        float b = 0f;
        if (a > DeadZone || a < -DeadZone)
        {
            float beyond = a > 0f ? a - DeadZone : a + DeadZone;
            b = MathExtentions.Clamp(beyond / MaxAngle, -1f, 1f) * 90f;
        }

        var car = Car;
        if (IsAlive(car) && !car!.InHandBrake && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f)
        {
            b += car.VelocityAngle;
        }

        return MathExtentions.Clamp(b, -90f, 90f) / 90f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        InputHelper.EnableAccelerometer();
    }

    protected override void OnDisable()
    {
        InputHelper.DisableAccelerometer();
        base.OnDisable();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float c = TiltToSteer(InputHelper.GetAccelerometerData().X);
        HorizontalAxis += (c - HorizontalAxis) * MathExtentions.Clamp(Time.DeltaTime * AccelerometerLerpSpeed);
        UserInput?.SetSteer(HorizontalAxis);
    }
}
