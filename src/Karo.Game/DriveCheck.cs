using System.Diagnostics;
using System.Globalization;
using Karo.Engine;

namespace Karo.Game;

/// <summary>
/// A scripted drive for checking the game in its window: by level time it holds the throttle, steers, brakes and
/// presses the change-view key twice, on top of the real devices; it logs the frame time and the bytes allocated
/// per frame over a stretch of driving.
/// </summary>
internal sealed class DriveCheck : Behaviour
{
    /// <summary>Frames measured, after a settling stretch.</summary>
    public const int MeasuredFrames = 600;

    private const int SettleFrames = 120;

    private readonly Overlay overlay = new();
    private int frames;
    private long startBytes;
    // Wall clock: a timed run feeds the game a steady 1/60 s, so the game's own clocks would only report that.
    private long startTicks;

    protected override void OnFrame()
    {
        base.OnFrame();
        var input = Runtime!.Input;
        if (!ReferenceEquals(input.Device, overlay))
        {
            overlay.Inner = input.Device;
            input.Device = overlay;
        }

        float t = Time.TimeSinceLevelLoad;
        overlay.Vertical = t < 1f ? 0f : t < 8f ? 1f : t < 10f ? -1f : 0f;
        overlay.Horizontal = t >= 6f && t < 8f ? 0.25f : 0f;
        overlay.ChangeView = (t >= 10.5f && t < 10.6f) || (t >= 11.5f && t < 11.6f);

        frames++;
        if (frames == SettleFrames)
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startTicks = Stopwatch.GetTimestamp();
        }
        else if (frames == SettleFrames + MeasuredFrames)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds / MeasuredFrames;
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Drive check: {0} frames, {1:0.00} ms per frame, {2:0.0} bytes allocated per frame", MeasuredFrames, ms, (double)bytes / MeasuredFrames));
        }
    }

    // The real devices, with the script's keys and axes laid over them.
    private sealed class Overlay : IInputDevice
    {
        public IInputDevice? Inner;
        public float Vertical;
        public float Horizontal;
        public bool ChangeView;

        public void Poll(InputState state)
        {
            Inner?.Poll(state);
            state.AxisOverrides["Vertical"] = Vertical;
            state.AxisOverrides["Horizontal"] = Horizontal;

            // The same drive for a car input that reads the named driving controls.
            state.AxisOverrides["Acceleration"] = Math.Max(Vertical, 0f);
            state.AxisOverrides["BrakeReverse"] = Math.Max(-Vertical, 0f);
            state.AxisOverrides["Steer"] = Horizontal;
            state.Keys[(int)KeyCode.C] |= ChangeView;
        }
    }
}
