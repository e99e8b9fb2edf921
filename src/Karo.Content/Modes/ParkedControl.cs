namespace Karo.Content.Modes;

/// <summary>
/// The controls of a car whose round is over: brake to a stop, then the handbrake; its driver, player or AI, lets go
/// of the wheel, so the keys that pick a way on from the result do not drive it.
/// </summary>
public sealed class ParkedControl(VehicleController car) : ICarControl
{
    // Below this (m/s) the brake pedal would start reversing.
    private const float StoppedSpeed = 0.5f;

    public float Acceleration => 0f;

    public float BrakeReverse => car.CurrentSpeed > StoppedSpeed && car.VehicleDirection >= 0 ? 1f : 0f;

    public float Horizontal => 0f;

    public float Pitch => 0f;

    public bool HandBrake => car.VehicleDirection < 0 || car.CurrentSpeed <= StoppedSpeed * 4f;

    public bool Boost => false;

    /// <summary>Parks <paramref name="car"/>: it stops taking its driver's controls.</summary>
    public static void Park(CarController? car)
    {
        if (car is not null && Karo.Engine.EngineObject.IsAlive(car) && car.CarControl is not ParkedControl)
        {
            car.CarControl = new ParkedControl(car);
        }
    }
}
