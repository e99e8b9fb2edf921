using System.Diagnostics;
using System.Globalization;
using Karo.Content.Player;
using Karo.Engine;

namespace Karo.Game.Checks;

/// <summary>
/// A scripted drive for checking the game in its window: the <see cref="DriveScript"/> on top of the real
/// devices. It logs the frame time (wall clock) and the bytes allocated per frame over a stretch of driving,
/// with how many of its frames allocated at all and the most one did, so a steady cost and a one-off stand apart.
/// </summary>
internal sealed class DriveCheck : Behaviour
{
    private const int SettleFrames = DriveScript.SettleFrames;
    private const int MeasuredFrames = DriveScript.MeasuredFrames;

    private readonly Overlay overlay = new();
    private int frames;
    private long startBytes;
    private long startTicks;
    private long lastBytes;
    private int allocatingFrames;
    private long largestFrame;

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
        overlay.Vertical = DriveScript.Vertical(t);
        overlay.Horizontal = DriveScript.Horizontal(t);
        overlay.ChangeView = DriveScript.ChangeView(t);

        frames++;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (frames > SettleFrames && frames <= SettleFrames + MeasuredFrames && now != lastBytes)
        {
            allocatingFrames++;
            largestFrame = Math.Max(largestFrame, now - lastBytes);
        }

        lastBytes = now;
        if (frames == SettleFrames)
        {
            startBytes = now;

            // The game's clock runs on the script's steady step in a timed run; the wall clock shows the cost.
            startTicks = Stopwatch.GetTimestamp();
        }
        else if (frames == SettleFrames + MeasuredFrames)
        {
            double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds / MeasuredFrames;
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Drive check: {0} frames after {1} to settle, {2:0.00} ms per frame, {3:0.0} bytes allocated per frame ({4} frames allocated, the most {5} bytes)",
                MeasuredFrames, SettleFrames, ms, (double)(now - startBytes) / MeasuredFrames, allocatingFrames, largestFrame));
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // A check that did not run its course (the window closed early) must not read as one that passed.
        if (frames < SettleFrames + MeasuredFrames)
        {
            Log.Warning($"Drive check: stopped after {frames} frames, before the {SettleFrames + MeasuredFrames} it needs; no result.");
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
