/*
 * Runs a scripted round as a state machine driven by OnFrame. Each frame advances the scripted
 * keys and adds unscaled time to the step's and the round's clocks, then acts once no key is
 * pending, no skip is running and the step's condition holds. Next reports the step just ended and
 * moves on; the case then queues the keys whose effect the following step reports. Keys wraps the
 * runtime's input device, so the presses arrive through the same polling as real ones.
 */
using System.Globalization;
using Karo.Content.Replay;
using Karo.Engine;

namespace Karo.Game.Replay;

/// <summary>
/// A scripted round of the replay viewer in the window, pressing its keys over the real devices: play, slow motion,
/// pause, resume, 10 s ahead, 10 s back, the cockpit camera, the free camera (flying forward), back to the chase
/// camera and on to the end. Each step is logged as "Replay check: …" with where the replay stands; with a screenshot
/// file each is saved as FILE-&lt;step&gt;.png. It quits at the end.
/// </summary>
internal sealed class ReplayCheck : Behaviour
{
    /// <summary>Seconds the round may take before it gives up and quits.</summary>
    public const float TimeLimit = 180f;

    private readonly Keys keys = new();
    private DrivePlayback? playback;
    private ReplayViewer? viewer;
    private string? stem;
    private Step step;
    private float stepTime;
    private float total;
    /// <summary>
    /// Replay time, in seconds, that a later report compares with; 0 on entering Pause means it is
    /// not taken yet.
    /// </summary>
    private float mark;

    /// <summary>
    /// Next advances with step++, so the declaration order is the running order: Play comes first
    /// as the field's default value, Done directly after End.
    /// </summary>
    private enum Step
    {
        Play,
        Slow,
        Pause,
        Resume,
        Ahead,
        Back,
        Cockpit,
        Free,
        End,
        Done,
    }

    public static void Add(DrivePlayback playback, ReplayViewer viewer, string? screenshot)
    {
        var obj = new SceneObject("ReplayCheck");
        SceneObject.DontDestroyOnLoad(obj);
        var check = obj.AddComponent<ReplayCheck>();
        (check.playback, check.viewer) = (playback, viewer);
        if (screenshot is not null)
        {
            string full = Path.GetFullPath(screenshot);
            // Keeps folder and name without the extension: "out/a.jpg" gives "…/out/a", and the
            // play step then saves "…/out/a-play.png".
            check.stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime!;
        keys.Frame(rt);
        float dt = Time.UnscaledDeltaTime;
        stepTime += dt;
        total += dt;
        if (playback is not { } p || step == Step.Done)
        {
            return;
        }

        // Tested before the wait below, so a skip that does not land still ends the round.
        if (total > TimeLimit)
        {
            Log.Error($"Replay check: gave up at {step} after {total:0} s.");
            Finish(rt);
            return;
        }

        // Each step waits for the keys it pressed to have been read, and for a skip to have landed.
        if (keys.Busy || p.Skipping)
        {
            return;
        }

        switch (step)
        {
            case Step.Play when stepTime > 1.5f:
                Next("play", $"playing at 1×, {Where(p)}, {viewer!.Camera} camera");
                mark = p.Seconds;
                // Two presses take the viewer from 1× through ½× to the ¼× that the next report
                // names.
                keys.Press(KeyCode.DownArrow, KeyCode.DownArrow);
                break;
            case Step.Slow when stepTime > 1f:
                Next("slow", $"¼× slow motion: {p.Seconds - mark:0.00} s of the replay in {stepTime:0.00} s, {Where(p)}");
                keys.Press(KeyCode.Space);
                break;
            // The first 0.1 s lets the pause settle before the time is sampled; the report
            // subtracts it again, so a step time of 0.62 s reads as 0.5 s.
            case Step.Pause when stepTime > 0.1f && mark == 0f:
                mark = p.Seconds;
                break;
            case Step.Pause when stepTime > 0.6f:
                Next("paused", $"paused: the replay stayed at {p.Seconds:0.00} s for {stepTime - 0.1f:0.0} s (it was at {mark:0.00} s)");
                keys.Press(KeyCode.Space, KeyCode.UpArrow, KeyCode.UpArrow);
                break;
            case Step.Resume when stepTime > 0.5f:
                Next(null, $"playing at {p.Speed:0.##}× again, {Where(p)}");
                mark = p.Seconds;
                keys.Press(KeyCode.RightArrow);
                break;
            case Step.Ahead when stepTime > 0.3f:
                Next("ahead", $"10 s ahead from {mark:0.0} s: now {Where(p)}");
                mark = p.Seconds;
                keys.Press(KeyCode.LeftArrow);
                break;
            case Step.Back when stepTime > 0.3f:
                Next("back", $"10 s back from {mark:0.0} s, played again from the start: now {Where(p)}");
                keys.Press(KeyCode.C);
                break;
            case Step.Cockpit when stepTime > 0.5f:
                Next("cockpit", $"{viewer!.Camera} camera, {Where(p)}");
                keys.Press(KeyCode.C);
                // A held key does not count as Busy, so the Free step's 0.7 s can run while W
                // stays down; that step must release it.
                keys.Hold(KeyCode.W, true);
                break;
            case Step.Free when stepTime > 0.7f:
                keys.Hold(KeyCode.W, false);
                Next("free", $"{viewer!.Camera} camera flown forward, {Where(p)}");
                keys.Press(KeyCode.C);
                break;
            case Step.End when p.Finished:
                Next("end", $"{viewer!.Camera} camera to the end: {Where(p)}");
                Finish(rt);
                break;
        }
    }

    private static string Where(DrivePlayback p) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00} of {1:0.00} s", p.Seconds, p.Length);

    /// <summary>
    /// Callers build the text from stepTime and mark before this resets them, and set a new mark
    /// only after it returns.
    /// </summary>
    private void Next(string? shot, string what)
    {
        if (shot is not null && stem is not null)
        {
            string path = $"{stem}-{shot}.png";
            Runtime!.Application.PendingScreenshot = path;
            what += " → " + path;
        }

        Log.Info("Replay check: " + what);
        step++;
        stepTime = 0f;
        mark = step == Step.Pause ? 0f : mark;
    }

    private void Finish(Runtime rt)
    {
        step = Step.Done;
        rt.Application.Quit();
    }

    // The real devices, with the script's key presses laid over them: one key down per frame, a frame up between.
    private sealed class Keys : IInputDevice
    {
        private readonly Queue<KeyCode> presses = new();
        private readonly HashSet<KeyCode> held = new();
        private IInputDevice? inner;
        private KeyCode? down;
        private bool gap;

        /// <summary>
        /// Includes the gap, so a step does not go on until the last key has been let go.
        /// </summary>
        public bool Busy => presses.Count > 0 || down is not null || gap;

        public void Press(params KeyCode[] keys)
        {
            foreach (var k in keys)
            {
                presses.Enqueue(k);
            }
        }

        public void Hold(KeyCode key, bool hold)
        {
            if (hold)
            {
                held.Add(key);
            }
            else
            {
                held.Remove(key);
            }
        }

        public void Frame(Runtime rt)
        {
            // Wraps whatever device is current, again if it was replaced; the test keeps inner
            // from becoming this object, which would make Poll call itself endlessly.
            if (!ReferenceEquals(rt.Input.Device, this))
            {
                inner = rt.Input.Device;
                rt.Input.Device = this;
            }

            // One press takes three frames: down, released with gap set, gap cleared. Two queued
            // keys thus keep Busy true until the sixth frame.
            if (down is not null)
            {
                down = null;
                gap = true;
            }
            else if (gap)
            {
                gap = false;
            }
            else if (presses.Count > 0)
            {
                down = presses.Dequeue();
            }
        }

        public void Poll(InputState state)
        {
            // The real device polls first, so the scripted keys are set on top of its result.
            inner?.Poll(state);
            if (down is { } k)
            {
                state.Keys[(int)k] = true;
            }

            foreach (var h in held)
            {
                state.Keys[(int)h] = true;
            }
        }
    }
}
