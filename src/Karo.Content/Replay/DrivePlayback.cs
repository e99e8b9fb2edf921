using System.Globalization;
using Karo.Engine;
using Karo.Engine.Replay;

namespace Karo.Content.Replay;

/// <summary>
/// Plays a drive's replay in a runtime: builds the recorded scene from the recorded random state, hands the player's
/// car the recorded controls step by step, gives the recorded commands, car switches and restarts when they came,
/// and checks every keyframe's state hash. A run that drifts from its recording (another processor's maths library,
/// a changed car file) is said once and put back to each keyframe's poses and velocities.
/// <para>
/// With <see cref="RecordedFrames"/> the caller runs the recorded frames one by one (<see cref="TryNextFrame"/>), so
/// even what depends on the frame rate happens as it did: the run ends in the recorded state. Without, frames come
/// at the window's pace, at <see cref="Speed"/>; skips run ahead fast, and back from the snapshot of the whole
/// simulation kept every 10 s before the target (played again from the start when there is none).
/// </para>
/// </summary>
public sealed class DrivePlayback : IRuntimeSystem
{
    // A skip runs at most this many fixed steps in one frame, so the window still answers.
    private const int SkipStepsPerFrame = 250;

    // In the window a snapshot of the whole simulation is kept every 10 s played (at most an hour of them), so a skip
    // back restores the last one before its target and plays on from there instead of from the start.
    private const float MarkEverySeconds = 10f;
    private const int MaxMarks = 360;

    private readonly List<Mark> marks = new();

    private readonly Runtime runtime;
    private readonly List<ReplayInput> controls;
    private readonly List<ReplayInput> events;
    private readonly ReplayCarControl control = new();
    private readonly ReplayStepHook hook;
    private readonly ReplayChecker checker;
    private int startSteps;
    private int frame;
    private int nextFrame;
    private int controlAt;
    private int eventAt;
    private int restartAt;
    private int scaleAt;
    private float recordedScale = 1f;
    private bool playerDrives;
    private CarController? drivenCar;
    private bool rewind;
    private bool restarting;
    private int? skipTo;
    private float lastFrameTime = 1f / 60f;

    // Where the playback stood when a snapshot was taken, besides the simulation itself.
    private readonly record struct Cursor(int Frame, int ControlAt, int EventAt, int RestartAt, int ScaleAt, float RecordedScale, bool PlayerDrives, CarController? DrivenCar);

    private sealed record Mark(int Step, SimulationSnapshot Snapshot, Cursor Cursor);

    /// <summary>Skips back that restored a snapshot instead of playing again from the start.</summary>
    public int SnapshotSkips { get; private set; }

    private DrivePlayback(Runtime runtime, ReplayFile replay, bool recordedFrames)
    {
        this.runtime = runtime;
        Replay = replay;
        RecordedFrames = recordedFrames;
        controls = replay.Inputs.Where(i => i.Kind == DriveInput.Controls).ToList();
        events = replay.Inputs.Where(i => i.Kind != DriveInput.Controls).ToList();
        checker = new ReplayChecker(replay);
        hook = ReplayStepHook.Create("ReplayPlayer", Step, null, AfterFrameHooks);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public ReplayFile Replay { get; }

    /// <summary>The caller runs the recorded frames (headless); else frames come at the window's pace.</summary>
    public bool RecordedFrames { get; }

    /// <summary>Fixed steps played since the start of the replay.</summary>
    public int StepsDone => (int)(runtime.Time.FixedStepCount - startSteps);

    /// <summary>Seconds of the replay played.</summary>
    public float Seconds => StepsDone * Replay.Header.FixedDeltaTime;

    /// <summary>Seconds the recording lasts.</summary>
    public float Length => Replay.Steps * Replay.Header.FixedDeltaTime;

    /// <summary>Every recorded step has been played.</summary>
    public bool Finished => StepsDone >= Replay.Steps;

    /// <summary>Playback speed against the recording (window pace): 1, or less for slow motion.</summary>
    public float Speed { get; set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>A skip is running.</summary>
    public bool Skipping => skipTo is not null || rewind;

    /// <summary>The replay's scene is loaded and played; false once another scene took its place.</summary>
    public bool Active { get; private set; } = true;

    /// <inheritdoc cref="ReplayChecker.Corrections"/>
    public int Corrections => checker.Corrections;

    /// <inheritdoc cref="ReplayChecker.DriftedAt"/>
    public float? DriftedAt => checker.DriftedAt;

    /// <summary>The state hash of every body now: at the end, what the recording's <see cref="ReplayFile.Checksum"/> is compared with.</summary>
    public ulong Checksum => BodyStates.Hash(BodyStates.Of(runtime));

    /// <summary>
    /// Sets the runtime up as it was when the drive was recorded and loads its scene (between frames). A car file
    /// changed since is one warning each.
    /// </summary>
    /// <exception cref="ReplayFileException">The replay is not of a drive, or its scene is not in this game.</exception>
    public static DrivePlayback Start(Runtime runtime, ReplayFile replay, bool recordedFrames)
    {
        if (runtime.InFrame)
        {
            throw new InvalidOperationException("A replay starts between frames, so its random state comes right before its scene is built.");
        }

        if (replay.Header.Kind != DriveRecorder.Kind)
        {
            throw new ReplayFileException($"it is a replay of a {replay.Header.Kind} run, not of a drive");
        }

        if (runtime.Scenes.IndexOf(replay.Header.Scene) < 0)
        {
            throw new ReplayFileException($"its scene \"{replay.Header.Scene}\" is not in this game");
        }

        runtime.Time.FixedDeltaTime = replay.Header.FixedDeltaTime;
        foreach (var change in CarFileHashes.Changes(replay.Header))
        {
            runtime.Logger.Write(LogLevel.Warning, $"Replay: {change}; the run may drift from the recording.");
        }

        var playback = new DrivePlayback(runtime, replay, recordedFrames);
        runtime.AddSystem(playback);
        runtime.RestoreRandom(replay.Header.Random);
        runtime.Scenes.Load(replay.Header.Scene);
        return playback;
    }

    /// <summary>The next recorded frame's length, with the time scale it had set; false after the last one.</summary>
    public bool TryNextFrame(out float unscaledDeltaTime)
    {
        if (nextFrame >= Replay.Frames.Count)
        {
            unscaledDeltaTime = 0f;
            return false;
        }

        var scales = Replay.TimeScales;
        while (scaleAt < scales.Count && scales[scaleAt].Frame <= nextFrame)
        {
            runtime.Time.TimeScale = scales[scaleAt++].Scale;
        }

        unscaledDeltaTime = Replay.Frames[nextFrame++];
        return true;
    }

    /// <summary>Plays on from <paramref name="seconds"/> into the replay: ahead by running fast, back from the last snapshot before it.</summary>
    public void SkipTo(float seconds)
    {
        int target = Math.Clamp((int)MathF.Round(seconds / Replay.Header.FixedDeltaTime), 0, Replay.Steps);
        if (target < StepsDone)
        {
            rewind = true;
        }

        skipTo = target;
    }

    /// <summary>One line on how the run kept to its recording, for the end of a replay.</summary>
    public string Summary() => checker.Summary(Checksum);

    void IRuntimeSystem.BeginFrame(float dt)
    {
        frame++;
        if (runtime.Time.UnscaledDeltaTime > 0f)
        {
            lastFrameTime = runtime.Time.UnscaledDeltaTime;
        }
    }

    // The end of a frame: a recorded restart or a skip back loads the scene from its random state (it is built right
    // after this); else, at the window's pace, the next frame's time scale.
    void IRuntimeSystem.EndFrame()
    {
        if (!Active)
        {
            return;
        }

        if (rewind && skipTo is int target && marks.FindLast(m => m.Step <= target) is { } mark)
        {
            BackTo(mark);
        }
        else if (rewind)
        {
            runtime.RestoreRandom(Replay.Header.Random);
            runtime.Scenes.Load(Replay.Header.Scene);
            return;
        }
        else if (!RecordedFrames && marks.Count < MaxMarks && StepsDone >= NextMarkStep())
        {
            var cursor = new Cursor(frame, controlAt, eventAt, restartAt, scaleAt, recordedScale, playerDrives, drivenCar);
            marks.Add(new Mark(StepsDone, runtime.CaptureSimulation(), cursor));
        }

        if (restartAt < Replay.Restarts.Count && Due(Replay.Restarts[restartAt].Frame, Replay.Restarts[restartAt].Step))
        {
            var restart = Replay.Restarts[restartAt++];
            restarting = true;
            runtime.RestoreRandom(restart.Random);
            runtime.Scenes.Load(runtime.Scenes.ActiveScene.BuildIndex);
            return;
        }

        if (!RecordedFrames && !runtime.Application.IsPaused)
        {
            runtime.Time.TimeScale = NextScale();
        }
    }

    private int NextMarkStep() => marks.Count == 0 ? 0 : marks[^1].Step + (int)MathF.Round(MarkEverySeconds / Replay.Header.FixedDeltaTime);

    // Back to a snapshot between frames: the simulation and where the playback stood; the skip runs on from there.
    private void BackTo(Mark mark)
    {
        runtime.RestoreSimulation(mark.Snapshot);
        var c = mark.Cursor;
        (frame, controlAt, eventAt, restartAt, scaleAt) = (c.Frame, c.ControlAt, c.EventAt, c.RestartAt, c.ScaleAt);
        (recordedScale, playerDrives, drivenCar) = (c.RecordedScale, c.PlayerDrives, c.DrivenCar);
        checker.Rewind();
        rewind = false;
        SnapshotSkips++;

        // Marks past it stand for a future that is played again; the same run gives them again.
        marks.RemoveAll(m => m.Step > mark.Step);
    }

    // The recorded time scale at this point, slowed or paused by the viewer, fast while skipping; set for the next
    // frame, whose length is taken to be this one's, so a skip and the end land on their step.
    private float NextScale()
    {
        var scales = Replay.TimeScales;
        while (scaleAt < scales.Count && scales[scaleAt].Step <= StepsDone)
        {
            recordedScale = scales[scaleAt++].Scale;
        }

        float stepsPerScale = lastFrameTime / Replay.Header.FixedDeltaTime;
        int end = skipTo ?? Replay.Steps;
        int left = end - StepsDone;
        if (skipTo is not null && left <= 0)
        {
            skipTo = null;
            left = Replay.Steps - StepsDone;
        }

        if (left <= 0 || (Paused && skipTo is null))
        {
            return 0f;
        }

        float scale = skipTo is not null ? SkipStepsPerFrame / stepsPerScale : recordedScale * Speed;
        return MathF.Min(scale, left / stepsPerScale);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // A scene built again holds other objects: snapshots of the one before cannot be restored into it.
        marks.Clear();
        if (scene.Name != Replay.Header.Scene)
        {
            // Another scene (the pause menu's way to the main menu): the replay is over and leaves the game alone.
            Stop();
            return;
        }

        if (restarting)
        {
            restarting = false;
            return;
        }

        // The start of the replay; again after a skip back, or after a restart the recording did not have (the pause
        // menu's), which so plays the replay from its start.
        rewind = false;
        startSteps = (int)runtime.Time.FixedStepCount;
        frame = -1;
        (controlAt, eventAt, restartAt, scaleAt) = (0, 0, 0, 0);
        checker.Rewind();
        recordedScale = 1f;
        playerDrives = false;
        drivenCar = null;
    }

    private void Stop()
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        (hook.Step, hook.FrameStart, hook.FrameEnd) = (null, null, null);
        SceneObject.Destroy(hook.SceneObject);
        if (!RecordedFrames && !runtime.Application.IsPaused)
        {
            runtime.Time.TimeScale = 1f;
        }
    }

    private void Step()
    {
        int step = StepsDone - 1;
        checker.At(runtime, step);

        // At the window's pace a long frame would run past a skip's target or the recording's end: this is its last step.
        // So is the step before a restart: the scene reloads between frames, as it did when recorded.
        if (!RecordedFrames && (StepsDone >= (skipTo ?? Replay.Steps) || (restartAt < Replay.Restarts.Count && StepsDone >= Replay.Restarts[restartAt].Step)))
        {
            runtime.Time.DropPendingSteps();
        }

        // At the window's pace a command comes at the step it came after, not with the frame: a frame of several
        // steps would give it late, and the run would leave its recording.
        while (!RecordedFrames && eventAt < events.Count && events[eventAt].Step <= step)
        {
            Give(events[eventAt++]);
        }

        while (controlAt < controls.Count && controls[controlAt].Step <= step)
        {
            var c = controls[controlAt++];
            playerDrives = (c.Arg & DriveInput.PlayerDrives) != 0;
            control.Set(c.Values, c.Arg);
        }

        // The car the player drives takes the recorded controls; one left for another lets go of them, as it let go of
        // the player's input.
        var car = GameController.Instance?.PlayerCar1;
        if (!ReferenceEquals(car, drivenCar) && EngineObject.IsAlive(drivenCar) && ReferenceEquals(drivenCar!.CarControl, control))
        {
            drivenCar.CarControl = null;
        }

        drivenCar = car;
        if (playerDrives && car is not null && EngineObject.IsAlive(car) && !ReferenceEquals(car.CarControl, control))
        {
            car.CarControl = control;
        }

        // The player's own input stays silent: the recording gives the commands.
        if (PlayerInput() is { Enabled: true } input)
        {
            input.Enabled = false;
        }
    }

    private void AfterFrameHooks()
    {
        while (RecordedFrames && eventAt < events.Count && Due(events[eventAt].Frame, events[eventAt].Step))
        {
            Give(events[eventAt++]);
        }
    }

    // Recorded frames: in the frame it came in. At the window's pace, once its step has come: the steps give the
    // commands (see Step) and end the frame at a restart's step.
    private bool Due(int atFrame, int atStep) => RecordedFrames ? atFrame <= frame : StepsDone >= atStep;

    private void Give(ReplayInput e)
    {
        var game = GameController.Instance;
        if (e.Kind == DriveInput.CarSwitch)
        {
            for (int i = 0; game is not null && i < game.AllCars.Count && game.AllCars.IndexOf(game.PlayerCar1!) != e.Arg; i++)
            {
                game.SetNextCar();
            }

            return;
        }

        if (e.Kind != DriveInput.Command || PlayerInput() is not { } input)
        {
            return;
        }

        switch ((CarControllerInputCommand)e.Arg)
        {
            case CarControllerInputCommand.NextGear:
                input.NextGear();
                break;
            case CarControllerInputCommand.PrevGear:
                input.PrevGear();
                break;
            case CarControllerInputCommand.SwitchLights:
                input.SwitchLights();
                break;
            case CarControllerInputCommand.SwitchLeftTurnSignal:
                input.SwitchLeftTurnSignal();
                break;
            case CarControllerInputCommand.SwitchRightTurnSignal:
                input.SwitchRightTurnSignal();
                break;
            case CarControllerInputCommand.SwitchAlarm:
                input.SwitchAlarm();
                break;
            case CarControllerInputCommand.ConnectTrailer:
                input.ConnectTrailer();
                break;
            case CarControllerInputCommand.ResetCar when e.Values.Length == 7 && input.Vehicle is { } vehicle && EngineObject.IsAlive(vehicle):
                vehicle.ResetVehicle(new(e.Values[0], e.Values[1], e.Values[2]), new(e.Values[3], e.Values[4], e.Values[5], e.Values[6]));
                break;
            case CarControllerInputCommand.ResetCar:
                input.ResetCar();
                break;
            case CarControllerInputCommand.RestoreCar:
                input.RestoreCar();
                break;
            case CarControllerInputCommand.ChangeView when RecordedFrames:
                // In the window the viewer picks the camera; headless the rig follows the recording, as its state counts.
                input.ChangeView();
                break;
            case CarControllerInputCommand.EnterExit:
                input.TryExitFromCar();
                break;
        }
    }

    private CarControllerInput? PlayerInput() =>
        GameController.Instance?.Player1 is { } player && EngineObject.IsAlive(player)
            ? player.SceneObject.GetComponentInChildren<CarControllerInput>(includeInactive: true)
            : null;
}
