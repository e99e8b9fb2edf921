using System.Globalization;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Replay;

namespace Karo.Content.Replay;

/// <summary>
/// Records every drive and race (a scene with a <see cref="GameController"/>) as a replay: the player car's controls
/// as the car reads them, each fixed step they change; the player's commands and car switches; every frame's length
/// and the time scale; restarts; every second a keyframe of every body with the state hash; at the end the run's
/// checksum. Each drive goes to the replays folder, of which the last <see cref="KeptReplays"/> are kept, or to the
/// file asked for. A replay that cannot be written is one error line, and the game goes on.
/// </summary>
public sealed class DriveRecorder : IRuntimeSystem
{
    /// <summary>Replays kept in the replays folder; the oldest goes when a new one is written.</summary>
    public const int KeptReplays = 20;

    /// <summary>What the header calls a drive in the game.</summary>
    public const string Kind = "drive";

    private readonly Runtime runtime;
    private readonly string? folder;
    private string? requestedPath;
    private RuntimeRandomState beforeLoad;
    private Recording? current;

    private DriveRecorder(Runtime runtime, string? folder, string? path)
    {
        this.runtime = runtime;
        this.folder = folder;
        requestedPath = path;
        beforeLoad = runtime.SaveRandom();
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The replay written last, if any.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Whether a drive is being recorded now.</summary>
    public bool IsRecording => current is not null;

    /// <summary>
    /// Records the drives of <paramref name="runtime"/> from its next scene load on: into <paramref name="folder"/>
    /// (none: not kept there), and the first one to <paramref name="path"/> instead when one is given.
    /// </summary>
    public static DriveRecorder Install(Runtime runtime, string? folder, string? path)
    {
        var recorder = new DriveRecorder(runtime, folder, path);
        runtime.AddSystem(recorder);
        return recorder;
    }

    /// <summary>Ends the drive being recorded (the game is closing) and writes its replay.</summary>
    public void Finish()
    {
        var r = current;
        current = null;
        r?.Finish(this);
    }

    /// <summary>Ends the drive being recorded without keeping it (the game crashed): nothing is left behind.</summary>
    public void Abandon()
    {
        var r = current;
        current = null;
        r?.Abandon();
    }

    void IRuntimeSystem.BeginFrame(float dt) => current?.BeginFrame();

    void IRuntimeSystem.Frame(float dt) => current?.AfterFrameHooks();

    // The last moment before a scene asked for in this frame is built.
    void IRuntimeSystem.EndFrame() => beforeLoad = runtime.SaveRandom();

    private void OnSceneLoaded(Scene scene)
    {
        if (current is { } r)
        {
            if (r.Scene == scene.Name && r.SceneIndex == scene.BuildIndex && scene.BuildIndex >= 0)
            {
                r.Restarted(beforeLoad);
                return;
            }

            Finish();
        }

        if (GameController.Instance is { } game && game.SceneObject.Scene == scene)
        {
            Begin(scene);
        }
    }

    private void Begin(Scene scene)
    {
        string path;
        bool automatic = requestedPath is null;
        if (requestedPath is { } asked)
        {
            path = asked;
            requestedPath = null;
        }
        else if (folder is not null)
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            path = Path.Combine(folder, $"{stamp}-{scene.Name}{ReplayFormat.Extension}");
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, $"{stamp}-{scene.Name}-{n}{ReplayFormat.Extension}");
            }
        }
        else
        {
            return;
        }

        var header = ReplayHeader.Now(Kind, scene.Name, beforeLoad, runtime.Time.FixedDeltaTime) with { Cars = CarFileHashes.Of(runtime) };
        try
        {
            current = new Recording(runtime, ReplayWriter.Begin(path, header), scene, automatic);
        }
        catch (IOException ex)
        {
            runtime.Logger.Write(LogLevel.Error, $"Replay: {ex.Message}; this drive is not recorded.");
        }
    }

    private void Saved(string path, bool automatic)
    {
        LastSaved = path;
        if (automatic && folder is not null)
        {
            DeleteOld(folder, path);
        }
    }

    private static void DeleteOld(string folder, string current)
    {
        // Names start with the time they were recorded, so ordinal order is age order.
        var replays = Directory.GetFiles(folder, "*" + ReplayFormat.Extension).Order(StringComparer.Ordinal).ToList();
        replays.Remove(current);
        replays.Add(current);
        for (int i = 0; i < replays.Count - KeptReplays; i++)
        {
            try
            {
                File.Delete(replays[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Held open by another copy of the game; it goes next time.
            }
        }
    }

    /// <summary>One drive being recorded. Nothing here allocates in a frame or step but a keyframe's, once a second.</summary>
    private sealed class Recording
    {
        private readonly Runtime runtime;
        private readonly ReplayWriter writer;
        private readonly ReplayStepHook hook;
        private readonly long startSteps;
        private readonly float[] controls = new float[4];
        private readonly float[] pose = new float[7];
        private int frame = -1;
        private float scale = -1f;
        private int flags = -1;
        private CarController? playerCar;
        private CarControllerInput? input;
        private bool failed;

        public Recording(Runtime runtime, ReplayWriter writer, Scene scene, bool automatic)
        {
            this.runtime = runtime;
            this.writer = writer;
            Automatic = automatic;
            Scene = scene.Name;
            SceneIndex = scene.BuildIndex;
            startSteps = runtime.Time.FixedStepCount;
            hook = ReplayStepHook.Create("ReplayRecorder", Step, FrameStart, null);
        }

        public string Scene { get; }

        public int SceneIndex { get; }

        /// <summary>Written into the replays folder, which keeps the last few.</summary>
        public bool Automatic { get; }

        private int StepsDone => (int)(runtime.Time.FixedStepCount - startSteps);

        public void BeginFrame()
        {
            frame++;
            if (failed)
            {
                return;
            }

            try
            {
                float s = runtime.Time.TimeScale;
                if (s != scale)
                {
                    scale = s;
                    writer.TimeScale(new ReplayTimeScale(frame, StepsDone, s));
                }

                writer.Frame(runtime.Time.UnscaledDeltaTime);
            }
            catch (IOException ex)
            {
                Fail(ex);
            }
        }

        public void Restarted(RuntimeRandomState random)
        {
            if (!failed)
            {
                try
                {
                    writer.Restart(new ReplayRestart(frame, StepsDone, random));
                }
                catch (IOException ex)
                {
                    Fail(ex);
                }
            }

            // A new scene: a new player rig and car, whose controls are written afresh.
            flags = -1;
            Follow(null);
            playerCar = null;
        }

        public void AfterFrameHooks()
        {
            var game = GameController.Instance;
            var car = game?.PlayerCar1;
            if (car is null || ReferenceEquals(car, playerCar))
            {
                return;
            }

            if (playerCar is not null)
            {
                Input(DriveInput.CarSwitch, game!.AllCars.IndexOf(car), StepsDone, []);
            }

            playerCar = car;
        }

        public void Finish(DriveRecorder recorder)
        {
            Follow(null);
            (hook.Step, hook.FrameStart, hook.FrameEnd) = (null, null, null);
            SceneObject.Destroy(hook.SceneObject);
            if (failed)
            {
                writer.Dispose();
                return;
            }

            try
            {
                writer.Finish(StepsDone, BodyStates.Hash(BodyStates.Of(runtime)));
                recorder.Saved(writer.Path, Automatic);
                runtime.Logger.Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture,
                    "Replay saved: {0} ({1:0.0} s of {2}; --replay plays it)", writer.Path, StepsDone * runtime.Time.FixedDeltaTime, Scene));
            }
            catch (IOException ex)
            {
                runtime.Logger.Write(LogLevel.Error, $"Replay: {ex.Message}; this drive is not recorded.");
            }
        }

        public void Abandon()
        {
            Follow(null);
            (hook.Step, hook.FrameStart, hook.FrameEnd) = (null, null, null);
            writer.Dispose();
        }

        // Before every frame hook: the player's input is followed before it can give a command this frame.
        private void FrameStart()
        {
            if (GameController.Instance?.Player1 is { } player && EngineObject.IsAlive(player))
            {
                Follow(player.SceneObject.GetComponentInChildren<CarControllerInput>(includeInactive: true));
            }
        }

        private void Step()
        {
            int step = StepsDone - 1;
            if (step % DriveInput.KeyframeSteps == 0 && !failed)
            {
                var bodies = BodyStates.Of(runtime);
                try
                {
                    writer.Keyframe(new ReplayKeyframe(step, BodyStates.Hash(bodies), BodyStates.Capture(bodies)));
                }
                catch (IOException ex)
                {
                    Fail(ex);
                }
            }

            var car = GameController.Instance?.PlayerCar1;
            if (car is null || !EngineObject.IsAlive(car))
            {
                return;
            }

            // What the car reads this step; a path-following driver's own controls come from the seed and are not kept.
            var control = car.CarControl;
            int f = control is CarControllerInput c && EngineObject.IsAlive(c)
                ? DriveInput.PlayerDrives | (c.HandBrake ? DriveInput.HandBrake : 0) | (c.Boost ? DriveInput.Boost : 0)
                : 0;
            bool same = f == flags;
            if (f != 0)
            {
                same &= controls[0] == control!.Acceleration && controls[1] == control.BrakeReverse &&
                        controls[2] == control.Horizontal && controls[3] == control.Pitch;
                (controls[0], controls[1], controls[2], controls[3]) = (control.Acceleration, control.BrakeReverse, control.Horizontal, control.Pitch);
            }
            else
            {
                Array.Clear(controls);
            }

            if (!same)
            {
                flags = f;
                Input(DriveInput.Controls, f, step, controls);
            }
        }

        private void Follow(CarControllerInput? next)
        {
            if (ReferenceEquals(next, input))
            {
                return;
            }

            if (input is not null)
            {
                input.CommandRan -= OnCommand;
            }

            input = next;
            if (input is not null)
            {
                input.CommandRan += OnCommand;
            }
        }

        private void OnCommand(CarControllerInput source, CarControllerInputCommand command)
        {
            int count = 0;
            if (command == CarControllerInputCommand.ResetCar && source.Vehicle?.RB is { } rb)
            {
                // Where the reset put the car: it reads the drawn pose, which depends on the frame's timing.
                var (p, q) = (rb.Position, rb.Rotation);
                (pose[0], pose[1], pose[2], pose[3], pose[4], pose[5], pose[6]) = (p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W);
                count = pose.Length;
            }

            Input(DriveInput.Command, (int)command, StepsDone, pose.AsSpan(0, count));
        }

        private void Input(byte kind, int arg, int step, ReadOnlySpan<float> values)
        {
            if (failed)
            {
                return;
            }

            try
            {
                writer.Input(frame, step, kind, arg, values);
            }
            catch (IOException ex)
            {
                Fail(ex);
            }
        }

        private void Fail(IOException ex)
        {
            failed = true;
            runtime.Logger.Write(LogLevel.Error, $"Replay: cannot write '{writer.Path}': {FileProblem.Describe(ex, writer.Path)}; this drive is not recorded.");
        }
    }
}
