namespace Karo.Content.Player;

/// <summary>
/// The scripted drive of the window's drive check and of the frame benchmark, by level time: idle for a second,
/// full throttle to 8 s with a quarter right turn from 6 s, brake to 10 s, the change-view key at 10.5 s and
/// 11.5 s. Frames are measured after a settling stretch that holds the first uploads and pool growth.
/// </summary>
public static class DriveScript
{
    /// <summary>Frames left out at the start (2 s at 60 frames a second).</summary>
    public const int SettleFrames = 120;

    /// <summary>Frames measured after those.</summary>
    public const int MeasuredFrames = 600;

    public static float Vertical(float t) => t < 1f ? 0f : t < 8f ? 1f : t < 10f ? -1f : 0f;

    public static float Horizontal(float t) => t >= 6f && t < 8f ? 0.25f : 0f;

    public static bool ChangeView(float t) => (t >= 10.5f && t < 10.6f) || (t >= 11.5f && t < 11.6f);
}
