using Karo.Content.AI;

namespace Karo.Content.Modes;

/// <summary>
/// The points of a drift run. While the car slides more than <see cref="MinAngle"/> degrees at more than
/// <see cref="MinSpeed"/> it earns <see cref="PointsRate"/> points per degree (up to <see cref="MaxScoredAngle"/>)
/// per metre a second per second into the running combo. Every <see cref="SecondsPerStep"/> of sliding in one
/// combo raises its multiplier by one, up to <see cref="MaxMultiplier"/>; a combo goes on across a straightening of
/// less than <see cref="GraceSeconds"/> and is banked, times its multiplier, when the car has run straight that long.
/// A wall hit or a spin (sliding beyond <see cref="SpinAngle"/>) loses the combo: its points and its multiplier.
/// </summary>
public sealed class DriftScore
{
    /// <summary>Slower than this (m/s) nothing counts: a car turning on the spot is not drifting.</summary>
    public const float MinSpeed = DriftMeter.MinSpeed;

    /// <summary>The slide, degrees between heading and velocity, from which a drift counts.</summary>
    public const float MinAngle = DriftMeter.ClearAngle;

    /// <summary>Beyond this angle a slide earns no more: past it the car is going sideways, not drifting.</summary>
    public const float MaxScoredAngle = 60f;

    /// <summary>A slide beyond this angle is a spin.</summary>
    public const float SpinAngle = 110f;

    /// <summary>Points per second for each degree of slide at 1 m/s.</summary>
    public const float PointsRate = 0.1f;

    /// <summary>Seconds of sliding per step of the multiplier.</summary>
    public const float SecondsPerStep = 2f;

    public const int MaxMultiplier = 5;

    /// <summary>Seconds out of a slide that a combo survives: a flick from one bend into the next keeps it.</summary>
    public const float GraceSeconds = 1f;

    /// <summary>Banked points.</summary>
    public double Score { get; private set; }

    /// <summary>Points of the running combo, before its multiplier.</summary>
    public double Combo { get; private set; }

    /// <summary>The running combo's multiplier, from 1.</summary>
    public int Multiplier => Math.Min(MaxMultiplier, 1 + (int)((comboSlide + Slack) / SecondsPerStep));

    /// <summary>A combo is running (banked when it ends cleanly, lost on a hit or a spin).</summary>
    public bool InCombo => Combo > 0.0;

    /// <summary>The car is sliding enough to score this step.</summary>
    public bool Drifting { get; private set; }

    /// <summary>The slide of the last step, degrees (0..180, whatever the speed).</summary>
    public float Angle { get; private set; }

    /// <summary>The largest slide that scored, degrees.</summary>
    public float LargestAngle { get; private set; }

    /// <summary>Seconds spent drifting, in all.</summary>
    public float DriftSeconds { get; private set; }

    /// <summary>The most one combo banked, multiplier included.</summary>
    public double BestCombo { get; private set; }

    /// <summary>Combos lost to a hit or a spin.</summary>
    public int CombosLost { get; private set; }

    /// <summary>Raised when a combo is banked, with the points it added.</summary>
    public event Action<double>? Banked;

    /// <summary>Raised when a combo is lost, with why.</summary>
    public event Action<DriftLoss>? Lost;

    // Seconds summed from fixed steps fall a hair short of a whole number: fifty steps of 0.02 s make a second here.
    private const float Slack = 1e-4f;

    private float comboSlide;
    private float straightFor;

    /// <summary>One fixed step of the car: its speed (m/s) and its slide, degrees either way.</summary>
    public void Step(float speed, float angle, float dt)
    {
        angle = MathF.Abs(angle);
        Angle = angle;
        bool moving = speed >= MinSpeed;
        if (moving && angle > SpinAngle)
        {
            Drifting = false;
            Lose(DriftLoss.Spin);
            return;
        }

        Drifting = moving && angle > MinAngle;
        if (Drifting)
        {
            float scored = MathF.Min(angle, MaxScoredAngle);
            Combo += scored * speed * PointsRate * dt;
            comboSlide += dt;
            straightFor = 0f;
            DriftSeconds += dt;
            LargestAngle = MathF.Max(LargestAngle, scored);
            return;
        }

        if (InCombo)
        {
            straightFor += dt;
            if (straightFor + Slack >= GraceSeconds)
            {
                Bank();
            }
        }
    }

    /// <summary>A hit on a wall or another car: the running combo is lost.</summary>
    public void Hit() => Lose(DriftLoss.Hit);

    /// <summary>Banks the running combo, as at the end of a run.</summary>
    public void Bank()
    {
        if (InCombo)
        {
            double points = Combo * Multiplier;
            Score += points;
            BestCombo = Math.Max(BestCombo, points);
            Banked.SafeInvoke(points);
        }

        Combo = 0.0;
        comboSlide = 0f;
        straightFor = 0f;
    }

    private void Lose(DriftLoss why)
    {
        if (!InCombo)
        {
            return;
        }

        Combo = 0.0;
        comboSlide = 0f;
        straightFor = 0f;
        CombosLost++;
        Lost.SafeInvoke(why);
    }
}
