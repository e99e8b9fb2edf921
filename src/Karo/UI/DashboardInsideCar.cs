/*
 * Turns the parent car's speed and engine revs into needle angles each frame. OnStart finds the
 * car, OnFrame scales both readings and SetAngle applies them. Disabling the cluster puts both
 * needles back at their minimum angles.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>The cockpit's instrument cluster: speed and rev needles. A damageable part: once broken the needles freeze.</summary>
public class DashboardInsideCar : DamageableObject
{
    public Transform? SpeedArrow;

    /// <summary>Speed at full needle deflection, metres per second.</summary>
    public float MaxSpeed = 280f;
    public float MinSpeedAngle = 30f;
    public float MaxSpeedAngle = 240f;
    public Transform? RPMArrow;
    public float MinRPMAngle = 30f;
    public float MaxRPMAngle = 240f;

    /// <summary>The car the cluster belongs to, found at start.</summary>
    public CarController? Car;

    protected override void OnStart()
    {
        base.OnStart();
        Car = GetComponentInParent<CarController>(includeInactive: true);
        // Without a car there is nothing to show, so the whole scene object goes, not just this
        // component.
        if (Car is null)
        {
            Log.Error("Car in parent not found");
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (IsDead || Car is null)
        {
            return;
        }

        // Clamping stops the needle at the dial's ends, and a zero maximum gives 0 instead of
        // dividing. With the defaults, a speed of 140 gives 0.5, so 30 + 210 × 0.5 = 135 degrees.
        float s = MaxSpeed == 0f ? 0f : Mathf.Clamp01(Car.CurrentSpeed / MaxSpeed);
        SetAngle(SpeedArrow, MinSpeedAngle + ((MaxSpeedAngle - MinSpeedAngle) * s));
        float max = Car.Engine.MaxRPM;
        float r = max == 0f ? 0f : Mathf.Clamp01(Car.EngineRPM / max);
        SetAngle(RPMArrow, MinRPMAngle + ((MaxRPMAngle - MinRPMAngle) * r));
    }

    protected override void OnDisable()
    {
        SetAngle(SpeedArrow, MinSpeedAngle);
        SetAngle(RPMArrow, MinRPMAngle);
        base.OnDisable();
    }

    private static void SetAngle(Transform? arrow, float degrees)
    {
        if (arrow is not null)
        {
            // Replaces the whole local rotation, so a tilt about X or Y set on the arrow itself is
            // lost.
            arrow.LocalRotation = Rotations.AngleAxis(degrees, Vector3.UnitZ);
        }
    }
}
