namespace Karo.Engine;

/// <summary>
/// What a routine yields to wait. <c>yield return null</c> waits for the next frame; an <see cref="System.Collections.IEnumerator"/>
/// runs a nested routine to its end; a <see cref="RoutineHandle"/> waits for another routine.
/// </summary>
public abstract class Wait
{
    /// <summary>Until the next frame's frame phase.</summary>
    public static readonly Wait Frame = new Simple(WaitKind.Frame);

    /// <summary>Until after the next fixed step's hooks.</summary>
    public static readonly Wait FixedStep = new Simple(WaitKind.FixedStep);

    /// <summary>Until this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new Simple(WaitKind.EndOfFrame);

    internal abstract WaitKind Kind { get; }

    internal virtual float Duration => 0f;

    /// <summary>Seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new ForSeconds(seconds, WaitKind.Seconds);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new ForSeconds(seconds, WaitKind.RealSeconds);

    private sealed class Simple(WaitKind kind) : Wait
    {
        internal override WaitKind Kind => kind;
    }

    /// <summary>A reusable wait: keep one in a field to wait without allocating.</summary>
    public sealed class ForSeconds(float seconds, WaitKind kind) : Wait
    {
        internal override WaitKind Kind => kind;

        internal override float Duration => seconds;
    }
}

public enum WaitKind
{
    Frame,
    FixedStep,
    EndOfFrame,
    Seconds,
    RealSeconds,
    Routine,
}
