using Karo.Engine.Mathematics;

namespace Karo;

public partial class CarController
{
    /// <summary>Steering and assist tuning; always present.</summary>
    public SteerConfig Steer = new();

    /// <summary>Steer angle of the previous step, degrees.</summary>
    public float PrevSteerAngle;

    /// <summary>The car's steer angle, degrees −MaxSteerAngle..MaxSteerAngle, positive to the right.</summary>
    public float CurrentSteerAngle;

    /// <summary>Largest |SteerPercent| among the steering wheels.</summary>
    public float WheelMaxSteerAngle;

    public Wheel[] SteeringWheels = [];

    /// <summary>The anti-lock released at least one wheel in this step.</summary>
    public bool ABSIsActive { get; private set; }

    /// <summary>Forward slip above which the anti-lock releases a wheel (1.6 at full strength, 2.8 at none).</summary>
    internal static float AbsSlipThreshold(float abs) => 2.8f - 1.2f * abs;

    /// <summary>
    /// Yaw rate (rad/s) after the drift angle limit: untouched up to half the limit, pulled towards 0 beyond it,
    /// fully at the limit, at a rate of 10 × the grounded share of wheels per second. Only while the drift grows.
    /// </summary>
    internal static float LimitDriftYaw(float yaw, float velocityAngle, float limitAngle, float groundedShare, float dt)
    {
        if (limitAngle <= 0f || velocityAngle * yaw >= 0f)
        {
            return yaw;
        }

        float t = Mathf.Clamp01((MathF.Abs(velocityAngle) - limitAngle) / (limitAngle * 0.5f - limitAngle));
        return yaw + (yaw * t - yaw) * Mathf.Clamp01(dt * groundedShare * 10f);
    }

    private void SetupSteering()
    {
        int count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsSteeringWheel)
            {
                count++;
            }
        }

        SteeringWheels = new Wheel[count];
        WheelMaxSteerAngle = 0f;
        count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsSteeringWheel)
            {
                SteeringWheels[count++] = wheel;
                WheelMaxSteerAngle = MathF.Max(WheelMaxSteerAngle, MathF.Abs(wheel.SteerPercent));
            }
        }
    }

    private void BrakeStep()
    {
        ABSIsActive = false;
        if (InHandBrake)
        {
            // The foot brake is ignored while the hand brake is held.
            foreach (var wheel in Wheels)
            {
                wheel.CurrentBrakeTorque = wheel.HandBrakeWheel ? wheel.MaxBrakeTorque : 0f;
            }

            return;
        }

        if (CurrentAcceleration > 0f && CurrentBrake > 0f && CurrentSpeed < 5f)
        {
            // Brake-stand: the driven wheels spin free while the others hold the car.
            foreach (var wheel in Wheels)
            {
                wheel.CurrentBrakeTorque = wheel.DriveWheel ? 0f : wheel.MaxBrakeTorque * CurrentBrake;
            }

            return;
        }

        if (Steer.ABS > 0f && CurrentBrake > 0f)
        {
            float threshold = AbsSlipThreshold(Steer.ABS);
            foreach (var wheel in Wheels)
            {
                if (wheel.ForwardSlipNormalized > threshold)
                {
                    wheel.CurrentBrakeTorque = 0f;
                    ABSIsActive = true;
                }
                else
                {
                    wheel.CurrentBrakeTorque = CurrentBrake * wheel.MaxBrakeTorque;
                }
            }

            return;
        }

        foreach (var wheel in Wheels)
        {
            wheel.CurrentBrakeTorque = CurrentBrake * wheel.MaxBrakeTorque;
        }
    }

    private void SteeringStep(float dt)
    {
        float velocityAngle = VelocityAngle;
        float absAngle = MathF.Abs(velocityAngle);
        float max = Steer.MaxSteerAngle;
        bool driftHelp = absAngle > 0.001f && absAngle < Steer.MaxVelocityAngleForHelp
            && CurrentSpeed > Steer.MinSpeedForHelp && CurrentGear > 0;

        float counterSteer = 0f;
        if (driftHelp)
        {
            if (AnySteeringWheelGrounded())
            {
                StabilityHelp(dt);
            }

            counterSteer = Mathf.Clamp(velocityAngle * Steer.HelpDriftIntensity, -max, max);
        }
        else if (CurrentSpeed < Steer.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f && RB is { } rb)
        {
            // Both pedals at very low speed: spin on the spot.
            var w = rb.AngularVelocity;
            w.Y += dt * (Steer.HandBrakeAngularHelpCurve.Evaluate(MathF.Abs(w.Y)) * HorizontalControl * 5f);
            rb.AngularVelocity = w;
        }

        float yawCompensation = CurrentSpeed < 1f || absAngle >= 90f
            ? 0f
            : (velocityAngle - PrevVelocityAngle) * (max / 90f);
        float limit = Steer.EnableSteerLimit && CurrentSpeed >= 1f && absAngle < 90f
            ? Steer.SteerLimitCurve.Evaluate(CurrentSpeed)
            : 1f;
        float wanted = Mathf.Clamp(counterSteer + limit * HorizontalControl * max, -max, max);

        bool towardsVelocity = (PrevSteerAngle > CurrentSteerAngle && CurrentSteerAngle > velocityAngle)
            || (PrevSteerAngle < CurrentSteerAngle && CurrentSteerAngle < velocityAngle);
        var rateCurve = driftHelp && !towardsVelocity ? Steer.SteerChangeSpeedFromVelocity : Steer.SteerChangeSpeedToVelocity;
        float rate = rateCurve.Evaluate(MathF.Abs(velocityAngle - CurrentSteerAngle));

        PrevSteerAngle = CurrentSteerAngle;
        float step = limit * rate * dt;
        if (MathF.Abs(wanted - CurrentSteerAngle) > step)
        {
            wanted = CurrentSteerAngle + (wanted >= CurrentSteerAngle ? step : -step);
        }

        // The yaw compensation goes on after the rate limit and carries into the next step.
        CurrentSteerAngle = Mathf.Clamp(yawCompensation + wanted, -max, max);
        foreach (var wheel in SteeringWheels)
        {
            wheel.SetSteerAngle(CurrentSteerAngle);
        }
    }

    private bool AnySteeringWheelGrounded()
    {
        foreach (var wheel in SteeringWheels)
        {
            if (wheel.IsGrounded)
            {
                return true;
            }
        }

        return false;
    }

    // Adds to the body's yaw rate (world Y, rad/s, positive turning right): drift resistance, hand-brake
    // turn-in and the drift angle limit.
    private void StabilityHelp(float dt)
    {
        if (RB is not { } rb)
        {
            return;
        }

        var w = rb.AngularVelocity;
        float y0 = w.Y;
        float velocityAngle = VelocityAngle;
        float k = Steer.MaxSpeedForMaxAngularHelp <= 0f ? 1f : Mathf.Clamp01(CurrentSpeed / Steer.MaxSpeedForMaxAngularHelp);
        float baseHelp = HorizontalControl * k * dt;
        float add = 0f;
        if (HorizontalControl * velocityAngle >= 0f && MathF.Abs(velocityAngle) < 150f)
        {
            float r = Steer.DriftResistanceCurve.Evaluate(velocityAngle < 0f ? y0 : -y0);
            add = baseHelp * r * Mathf.Clamp01(MathF.Abs(velocityAngle) / 60f);
        }

        if (InHandBrake)
        {
            add += baseHelp * Steer.HandBrakeAngularHelpCurve.Evaluate(-MathF.Abs(y0));
        }

        if (Steer.DriftLimitAngle > 0f && Wheels.Length > 0)
        {
            int grounded = 0;
            foreach (var wheel in Wheels)
            {
                if (wheel.IsGrounded)
                {
                    grounded++;
                }
            }

            y0 = LimitDriftYaw(y0, velocityAngle, Steer.DriftLimitAngle, (float)grounded / Wheels.Length, dt);
        }

        w.Y = add + y0;
        rb.AngularVelocity = w;
    }
}
