namespace Karo.Content.AI;

/// <summary>
/// A driver that holds a speed along its path, steering at the path's target point: the quarry the pursuers chase.
/// Without tuning of its own it takes the defaults.
/// </summary>
public sealed class CruiseDriver : PositioningAIControl
{
    /// <summary>The speed held, m/s (below the path's limit).</summary>
    public float Speed = 60f / 3.6f;

    protected override void OnStart()
    {
        AIConfigAsset ??= new BaseAIConfigAsset();
        base.OnStart();
    }

    protected override void Drive()
    {
        float speed = CurrentSpeed;
        var (target, _) = LookAhead(AIPath!, speed);
        float wanted = MathF.Min(Speed, SpeedLimit);

        // Full throttle well below the speed, easing off near it; brake only when clearly over.
        float error = (wanted - speed) / MathF.Max(wanted, 1f);
        Acceleration = Math.Clamp(error * 8f + 0.25f, 0f, 1f);
        BrakeReverse = error < -0.1f ? Math.Clamp(-error * 4f, 0f, 1f) : 0f;
        Horizontal = SteerFor(SignedAngleTo(target.Position));
        CheckStuck();
    }
}
