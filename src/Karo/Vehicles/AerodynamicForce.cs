using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>
/// A speed-dependent push on the vehicle at this object's position: by default a downforce. It grows
/// linearly up to <see cref="MaxSpeed"/> and stays constant above; placed off the centre of mass it also pitches.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.VehicleForces)]
public sealed class AerodynamicForce : Behaviour
{
    /// <summary>Force along this object's forward axis at full effect, N.</summary>
    public float MaxForvardForce;

    /// <summary>Force along this object's up axis at full effect, N; negative presses down.</summary>
    public float MaxUpForce = -1000f;

    /// <summary>Speed at which the full force is reached, m/s.</summary>
    public float MaxSpeed = 100f;

    public VehicleController? Vehicle;

    /// <summary>Share of the full force at a speed (m/s): 0..1.</summary>
    public float ForceFactor(float speed) =>
        // Without a ramp (MaxSpeed 0) any motion gets it all; dividing would make a standing car's force NaN.
        MaxSpeed == 0f ? (speed > 0f ? 1f : 0f) : Mathf.Clamp01(speed / MaxSpeed);

    /// <summary>The force (world, N) at a speed (m/s) with the current orientation.</summary>
    public Vector3 GetForce(float speed) =>
        Transform.TransformDirection(new Vector3(0f, MaxUpForce, MaxForvardForce)) * ForceFactor(speed);

    protected override void OnStart()
    {
        base.OnStart();
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error("VehicleController not found");
            Enabled = false;
            SceneObject.Destroy(this);
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Vehicle?.RB is { } body)
        {
            body.AddForceAtPosition(GetForce(Vehicle.CurrentSpeed), Transform.Position);
        }
    }
}
