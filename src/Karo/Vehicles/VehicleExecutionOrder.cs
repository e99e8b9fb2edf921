namespace Karo;

/// <summary>
/// Fixed-step order of the vehicle components (see <see cref="Karo.Engine.ExecutionOrderAttribute"/>; lower runs
/// first). In one fixed step, before its physics step:
/// <list type="number">
/// <item><see cref="Drivers"/>: drivers that write a car's <see cref="ICarControl"/> in their fixed step (the AI drivers)
/// run first, so the car acts on this step's controls; they read the car's body, whose speed the vehicle's step has not
/// derived yet;</item>
/// <item><see cref="Wheels"/>: each wheel reads the contact of the physics step that just ended (slip, surface,
/// suspension), sets its grip, builds up its brake towards the last request and pushes its anti-roll force;</item>
/// <item><see cref="Vehicle"/>: the vehicle's base step, then a car's engine, gearbox, brakes and steering, which so
/// read this step's slip (traction control, anti-lock, automatic gearbox). Drive torque and steer angle reach the
/// wheel colliders in this step; a brake request reaches the wheel's build-up in the next one, so the loop from
/// measured slip to brake effect is two physics steps whichever runs first;</item>
/// <item><see cref="VehicleForces"/>: forces that depend on the vehicle's step (aerodynamics reads its speed).</item>
/// </list>
/// A car therefore behaves the same whatever order its parts were made or enabled in.
/// </summary>
public static class VehicleExecutionOrder
{
    public const int Drivers = -300;

    public const int Wheels = -200;

    public const int Vehicle = -100;

    public const int VehicleForces = -50;
}
