namespace Karo.Engine;

/// <summary>The clocks of the runtime active on this thread (see <see cref="GameTime"/>).</summary>
public static class Time
{
    private static GameTime Clock => Runtime.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static float GameTime => Clock.Time;

    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;

    /// <summary>Fixed steps begun since the runtime started; tells one fixed step from the next.</summary>
    public static long FixedStepCount => Clock.FixedStepCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
