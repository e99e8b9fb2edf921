namespace Karo.Engine.Physics;

/// <summary>
/// Tyre grip against slip: a smooth rise from (0, 0) to the extremum, an ease to the asymptote, then flat.
/// Values are friction coefficients (force over normal load) before <see cref="Stiffness"/> scales them.
/// Slip is in the units of the <see cref="WheelCollider"/> direction the curve belongs to.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;

    /// <summary>Multiplies the whole curve (surface grip). 1 = as given.</summary>
    public float Stiffness;

    /// <summary>Grip coefficient at |slip|, stiffness applied.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float v;
        if (slip <= es)
        {
            // Hermite rise with zero slope at the extremum.
            float t = slip / es;
            v = ExtremumValue * t * (2f - t) ;
        }
        else if (slip < AsymptoteSlip)
        {
            float t = (slip - es) / (AsymptoteSlip - es);
            float s = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * s;
        }
        else
        {
            v = AsymptoteValue;
        }

        return MathF.Max(0f, v * Stiffness);
    }

    /// <summary>Highest grip the curve reaches, stiffness applied.</summary>
    public readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}
