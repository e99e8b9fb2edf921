using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karo.Content.Player;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Game.TestDrive;

namespace Karo.Game.Checks;

/// <summary>
/// A live edit of the player's car file, by script: the file is copied and the player's tuning reloader pointed at
/// the copy; the car launches to 50 km/h, the copy is saved with a fifth more torque, and the running car must take it
/// within a second as it rolls on, without a jump; it stops and the launch is driven again; then the copy is saved with
/// a torque out of range, which must be refused on screen while the car keeps its tune. (A fifth more keeps the sedan's
/// launch within its tyres' grip, where the data's point-mass prediction holds.) Each step is logged as "Tuning check: …", the launches beside
/// what each tune's data predicts; with a screenshot file the two lines on screen are saved as FILE-reloaded.png and
/// FILE-refused.png. It quits at the end (or after <see cref="TimeLimit"/> s).
/// </summary>
internal sealed class TuningCheck : ScriptedCheck
{
    /// <summary>Seconds the whole check may take before it gives up.</summary>
    public const float TimeLimit = 90f;

    /// <summary>The longest a save may take to reach the running car, seconds of real time.</summary>
    public const float ReloadLimit = 1f;

    private const float LaunchSpeed = 50f / 3.6f;
    private const float TorqueFactor = 1.2f;
    private const float BadTorque = -5f;

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly ScriptedCarControl driver = new();
    private Step step;
    private CarController? car;
    private TuningReloader? reloader;
    private string? copy;
    private string? original;
    private string? temporaryFolder;
    private CarTuning? before;
    private CarTuning? after;
    private float? launchBefore;
    private float launchStart;
    private float previousSpeed;
    private int reads;
    private float lineX;
    private bool stepBegun;
    private System.Numerics.Vector3 lastPosition;
    private float lastSpeed;

    private enum Step
    {
        FindCar,
        Settle,
        Launch,
        Reload,
        Reloaded,
        Stop,
        LaunchAgain,
        StopAgain,
        BadEdit,
        Refusal,
        Refused,
        Done,
        Finished,
    }

    /// <summary>True once every step passed; false when one failed or the check stopped before the end.</summary>
    public bool Passed { get; private set; }

    private float Speed => car!.RB!.Velocity.Length();

    protected override void Check(Runtime rt)
    {
        if (step == Step.Finished)
        {
            return;
        }

        if (Total > TimeLimit)
        {
            Fail(rt, $"gave up at step {step} after {TimeLimit:0} s.");
            return;
        }

        if (step != Step.FindCar && !IsAlive(car))
        {
            Fail(rt, "the player's car is gone.");
            return;
        }

        driver.Release();
        switch (step)
        {
            case Step.FindCar:
                FindCar(rt);
                break;
            case Step.Settle when StepTime > 1.5f && Speed < 0.2f && car!.EngineIsOn:
                Next(launchBefore is null ? Step.Launch : Step.LaunchAgain);
                break;
            case Step.Launch or Step.LaunchAgain:
                Launch(rt);
                break;
            case Step.Reload:
                // Rolling on while the save is read: the car must go on where it is, at its speed.
                driver.Horizontal = TestDriveRunner.HoldLine(car!, lineX);
                if (Read(rt) is { } good)
                {
                    Reloaded(rt, good);
                }

                break;
            case Step.Reloaded:
                driver.Horizontal = TestDriveRunner.HoldLine(car!, lineX);
                if (StepTime > 0.5f)
                {
                    Log.Info(WithScreenshot("-reloaded", "Tuning check: the reload's line on screen"));
                    Next(Step.Stop);
                }

                break;
            case Step.Stop or Step.StopAgain:
                driver.BrakeReverse = 1f;
                driver.Horizontal = TestDriveRunner.HoldLine(car!, lineX);
                if (Speed < 0.3f)
                {
                    driver.BrakeReverse = 0f;
                    Next(step == Step.Stop ? Step.Settle : Step.BadEdit);
                }

                break;
            case Step.BadEdit when StepTime > 0.5f:
                Save(rt, BadTorque);
                Next(Step.Refusal);
                break;
            case Step.Refusal:
                if (Read(rt) is { } bad)
                {
                    Refused(rt, bad);
                }

                break;
            case Step.Refused when StepTime > 0.5f:
                Log.Info(WithScreenshot("-refused", "Tuning check: the refusal's line on screen"));
                Next(Step.Done);
                break;
            case Step.Done when StepTime > 0.3f:
                Passed = true;
                Log.Info("Tuning check: done.");
                Finish(rt);
                break;
        }

        lastPosition = car?.Transform.Position ?? default;
        lastSpeed = IsAlive(car) && car!.RB is { } body ? body.Velocity.Length() : 0f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // A check that did not run its course (the window closed early) must not read as one that passed.
        if (step != Step.Finished)
        {
            Log.Warning($"Tuning check: stopped at step {step}, before it finished; no result.");
            RemoveTemporaryFolder();
        }
    }

    private void Next(Step next)
    {
        step = next;
        StepTime = 0f;
        stepBegun = false;
    }

    private void FindCar(Runtime rt)
    {
        car = GameController.Instance?.PlayerCar1;
        reloader = rt.FindObjectsOfType<TuningReloader>().FirstOrDefault(r => r.IsInitialized && r.Car == car);
        if (car is null || reloader is null)
        {
            if (StepTime > 5f)
            {
                Fail(rt, "the scene gave the player no car to drive.");
            }

            return;
        }

        if (reloader.WatchedFile is not { } file)
        {
            Fail(rt, $"{car.VehicleName} was not built from a car file, so there is nothing to reload.");
            return;
        }

        try
        {
            original = Karo.Content.DataFile.ReadText(file, "car tuning");
            string folder = CheckFolder(rt);
            copy = Path.Combine(folder, Path.GetFileName(file));
            File.WriteAllText(copy, original);
            before = CarTuningLoader.Load(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(rt, $"cannot copy the car file '{file}': {(e is InvalidDataException ? e.Message : FileProblem.Describe(e))}");
            return;
        }

        reloader.Watch(copy);
        car.CarControl = driver;
        lineX = car.Transform.Position.X;
        if (!car.EngineIsOn)
        {
            car.StartEngine();
        }

        Log.Info($"Tuning check: driving {car.VehicleName} with a copy of {Path.GetFileName(file)} at {copy}.");
        Next(Step.Settle);
    }

    // Where the copy goes: the run's state folder, or a folder of its own when the run keeps its files in memory.
    private string CheckFolder(Runtime rt)
    {
        if (rt.Folders.StateFolder is { } state)
        {
            return Directory.CreateDirectory(Path.Combine(state, "tuning-check")).FullName;
        }

        temporaryFolder = Directory.CreateTempSubdirectory("karo-tuning-check-").FullName;
        return temporaryFolder;
    }

    // Full throttle on a straight line from standstill; the time to 50 km/h is read where the speed crosses it. The
    // first launch ends in the edit's save, read while the car rolls on; the second in the two tunes' figures.
    private void Launch(Runtime rt)
    {
        float now = rt.Time.Time;
        if (!stepBegun)
        {
            stepBegun = true;
            car!.CurrentGear = 0;
            launchStart = now;
            previousSpeed = 0f;
        }

        driver.Acceleration = 1f;
        driver.Horizontal = TestDriveRunner.HoldLine(car!, lineX);
        TestDriveRunner.ShiftManually(car!, driver, braking: false);
        float v = Speed;
        if (v < LaunchSpeed)
        {
            previousSpeed = v;
            if (StepTime > 30f)
            {
                Fail(rt, $"{car!.VehicleName} did not reach 50 km/h in 30 s.");
            }

            return;
        }

        float time = now - launchStart - Time.DeltaTime * (v - LaunchSpeed) / MathF.Max(v - previousSpeed, 1e-6f);
        if (step == Step.Launch)
        {
            launchBefore = time;
            Save(rt, MathF.Min(MathF.Round(before!.Engine!.MaxMotorTorque * TorqueFactor), 20000f));
            Next(Step.Reload);
        }
        else
        {
            Compare(launchBefore!.Value, time);
            Next(Step.StopAgain);
        }
    }

    private void Compare(float measuredBefore, float measuredAfter)
    {
        float? predictedBefore = FigurePredictor.For(car!, before!).Accelerate(LaunchSpeed)?.Time;
        float? predictedAfter = FigurePredictor.For(car!, after!).Accelerate(LaunchSpeed)?.Time;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Tuning check: 0-50 km/h in {0:0.00} s before the edit (its data predicts {1}) and {2:0.00} s after it (its data predicts {3}): {4:+0.0;-0.0} % measured, {5} predicted.",
            measuredBefore, Seconds(predictedBefore), measuredAfter, Seconds(predictedAfter), (measuredAfter / measuredBefore - 1f) * 100f,
            predictedBefore is { } pb && predictedAfter is { } pa ? string.Create(CultureInfo.InvariantCulture, $"{(pa / pb - 1f) * 100f:+0.0;-0.0} %") : "-"));
    }

    private static string Seconds(float? s) => s is { } v ? string.Create(CultureInfo.InvariantCulture, $"{v:0.00} s") : "no time";

    // Saves the copy with another engine torque, as a player's editor would.
    private void Save(Runtime rt, float value)
    {
        var json = JsonNode.Parse(original!, documentOptions: ReadOptions)!;
        json["engine"]!["maxMotorTorque"] = value;
        try
        {
            File.WriteAllText(copy!, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(rt, $"cannot save the copy '{copy}': {FileProblem.Describe(e)}");
            return;
        }

        reads = reloader!.Reads;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Tuning check: saved the copy with engine.maxMotorTorque {0} N·m (the car has {1}) at {2:0.0} km/h.", value, car!.Engine.MaxMotorTorque, Speed * 3.6f));
    }

    // The reloader's line once it has read the save, or none while it has not.
    private string? Read(Runtime rt)
    {
        if (reloader!.Reads > reads)
        {
            return reloader.LastMessage ?? "";
        }

        if (StepTime > 3f)
        {
            Fail(rt, "the save was not read within 3 s.");
        }

        return null;
    }

    private void Reloaded(Runtime rt, string line)
    {
        float took = StepTime;
        if (reloader!.LastRefused)
        {
            Fail(rt, "the edit was refused: " + line);
            return;
        }

        try
        {
            after = CarTuningLoader.Load(copy!);
        }
        catch (InvalidDataException e)
        {
            Fail(rt, e.Message);
            return;
        }

        // Where the car went in the frame of the reload, beside what its speed says it would.
        float torque = after.Engine!.MaxMotorTorque;
        bool taken = car!.Engine.MaxMotorTorque == torque;
        float moved = System.Numerics.Vector3.Distance(car.Transform.Position, lastPosition);
        float expected = (lastSpeed + Speed) * 0.5f * Time.DeltaTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Tuning check: the running car took the edit {0:0.00} s after the save (at most {1:0} s) at {2:0.0} km/h ({3:0.0} km/h the frame before), moving {4:0.000} m in that frame where its speed says {5:0.000} m: {6}",
            took, ReloadLimit, Speed * 3.6f, lastSpeed * 3.6f, moved, expected, line));
        if (!taken || took > ReloadLimit || MathF.Abs(moved - expected) > 0.05f + 0.1f * expected)
        {
            Fail(rt, !taken ? $"the car's torque is {car.Engine.MaxMotorTorque}, not the saved {torque}."
                : took > ReloadLimit ? $"the save took {took:0.00} s to reach the car, more than {ReloadLimit:0} s."
                : "the car jumped when it took the edit.");
            return;
        }

        Next(Step.Reloaded);
    }

    private void Refused(Runtime rt, string line)
    {
        float kept = car!.Engine.MaxMotorTorque;
        if (!reloader!.LastRefused || kept != after!.Engine!.MaxMotorTorque)
        {
            Fail(rt, $"the bad edit was not refused (the car's torque is {kept.ToString(CultureInfo.InvariantCulture)} N·m): {line}");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Tuning check: the bad edit was refused {0:0.00} s after the save and the car kept its {1} N·m; on screen: {2}", StepTime, kept, line));
        Next(Step.Refused);
    }

    private void Fail(Runtime rt, string why)
    {
        Log.Error("Tuning check: " + why);
        Finish(rt);
    }

    private void Finish(Runtime rt)
    {
        step = Step.Finished;
        driver.Release();
        RemoveTemporaryFolder();
        rt.Application.Quit();
    }

    private void RemoveTemporaryFolder()
    {
        if (temporaryFolder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(temporaryFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        temporaryFolder = null;
    }
}
