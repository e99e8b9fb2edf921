using System.Numerics;
using Karo.Content.Records;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Rendering;

namespace Karo.Content.Runs;

/// <summary>
/// A run against the clock through a line of gates: driving the player's car through the first (green) starts the
/// clock, the gates are taken in order (the next one lit), and the last stops it. The result is kept as the car's
/// record for the place when it beats the one held, with the times at each gate, so the next run shows at every gate
/// how far ahead of or behind the record it is. The restart key puts the car before the start. Times are summed over
/// fixed steps, with each crossing placed within its step, so they do not depend on the frame rate.
/// </summary>
public sealed class CheckpointRun : Behaviour
{
    /// <summary>The records' mode, and the name of the value kept.</summary>
    public const string Mode = "checkpoints";

    public const string RecordName = "time";

    /// <summary>Puts the player's car before the start, stopped and repaired, ready for a run.</summary>
    public const KeyCode RestartKey = KeyCode.Backspace;

    /// <summary>Metres before the start gate a restarted car is put down.</summary>
    public const float RestartRoom = 12f;

    /// <summary>Seconds a checkpoint's time against the record stays on screen.</summary>
    public const float SplitShown = 4f;

    // A car that moves further than this in one step was put somewhere else, not driven through.
    private const float LargestStep = 10f;

    private readonly List<Entry> entries = new();
    private readonly CheckpointRunHud hud = new();
    private double[] splits = [];
    private CarController? runner;
    private CarController? shownFor;
    private Entry? shownEntry;
    private float lastAlong;
    private bool watching;
    private AudioSource? audio;

    /// <summary>Where the records are set (the scene).</summary>
    public string Place = "";

    /// <summary>The gates in order: the start, the checkpoints, the finish.</summary>
    public List<CheckpointGate> Gates { get; } = new();

    /// <summary>The looks of the gates: the start, the next to pass, the ones after it.</summary>
    public Material? StartLook;

    public Material? NextLook;

    public Material? LaterLook;

    public CheckpointRunState State { get; private set; }

    /// <summary>The gate to pass next (0, the start, unless running).</summary>
    public int NextGate { get; private set; }

    /// <summary>Seconds since the start of the run going on, or the time of the run just finished.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The record of the player's car here, if it has one.</summary>
    public BestValue? Record => shownEntry is { } e ? Store.Best(e.Key, RecordName) : null;

    /// <summary>The player's car has no car file known here, so it keeps no record.</summary>
    public bool KeepsNoRecord => shownFor is not null && shownEntry is null;

    /// <summary>What the last finished run did to the record; none before the first or while a run goes on.</summary>
    public RecordOutcome? Outcome { get; private set; }

    /// <summary>Seconds ahead of (negative) or behind the record at the last gate passed, when the record has a time there.</summary>
    public double? SplitDelta { get; private set; }

    /// <summary>Game time at which the last gate was passed.</summary>
    public float SplitTime { get; private set; } = float.NegativeInfinity;

    /// <summary>Runs finished since the scene started.</summary>
    public int Finishes { get; private set; }

    private RecordsStore Store => GameRecords.Of(Runtime!);

    /// <summary>Lets <paramref name="car"/>, built from the car file <paramref name="file"/>, keep records here.</summary>
    public void Register(CarController car, string file, CarTuning tuning) =>
        entries.Add(new Entry(car, GameRecords.Key(Mode, Place, file, tuning), RoadCarBuilder.GroundOffset(tuning)));

    /// <summary>The car the run watches: the player's.</summary>
    public CarController? PlayerCar => GameController.Instance?.PlayerCar1 is { } car && IsAlive(car) ? car : null;

    /// <summary>Puts the player's car <see cref="RestartRoom"/> before the start facing through it, stopped and repaired; the run waits for the start.</summary>
    public void Restart()
    {
        if (PlayerCar is not { } car || Gates.Count == 0)
        {
            return;
        }

        var start = Gates[0];
        float rest = EntryOf(car)?.Rest ?? 1f;
        var at = start.Position - start.Forward * RestartRoom + new Vector3(0f, rest + 0.3f, 0f);
        car.ResetVehicle(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(start.Forward.X, start.Forward.Z)));
        if (car.GetComponent<VehicleDamageController>() is not null)
        {
            car.RestoreVehicle();
        }

        Ready();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        audio = SceneObject.AddComponent<AudioSource>();
        audio.Category = AudioCategory.UI;
        audio.SpatialBlend = 0f;
    }

    protected override void OnStart()
    {
        base.OnStart();
        Ready();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        var car = PlayerCar;
        if (!ReferenceEquals(car, shownFor))
        {
            // A run belongs to the car it started with; another car starts from the start.
            shownFor = car;
            shownEntry = EntryOf(car);
            Ready();
        }

        if (car is null || Gates.Count < 2)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        if (State == CheckpointRunState.Running)
        {
            Elapsed += dt;
        }

        var gate = Gates[NextGate];
        var position = car.Transform.Position;
        float before = lastAlong, along = gate.Along(position);
        lastAlong = along;
        bool crossed = watching && before < 0f && along >= 0f && along - before < LargestStep
            && MathF.Abs(gate.Beside(position)) <= gate.HalfWidth + 1f;
        watching = true;
        if (crossed)
        {
            // The share of this step's travel that lay beyond the line.
            Pass(car, dt * along / MathF.Max(along - before, 1e-6f));
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Runtime!.Application.IsPaused)
        {
            return;
        }

        if (Runtime.Input.GetKeyDown(RestartKey))
        {
            Restart();
        }

        if (!Runtime.Rendering.SkipDrawing)
        {
            hud.Draw(this, Runtime);
        }
    }

    private void Pass(CarController car, double after)
    {
        int last = Gates.Count - 1;
        if (State != CheckpointRunState.Running)
        {
            State = CheckpointRunState.Running;
            runner = car;
            Elapsed = after;
            Outcome = null;
            SplitDelta = null;
            Array.Clear(splits);
            Play(SoundNames.CountdownGo);
            Advance(1);
            return;
        }

        double time = Elapsed - after;
        splits[NextGate - 1] = time;
        SplitTime = Time.GameTime;
        var record = Record;
        SplitDelta = record?.Trace is { } trace && NextGate - 1 < trace.Count ? time - trace[NextGate - 1] : NextGate == last && record is not null ? time - record.Value : null;
        if (NextGate < last)
        {
            Play(SoundNames.CountdownBeep);
            Advance(NextGate + 1);
            return;
        }

        Elapsed = time;
        State = CheckpointRunState.Finished;
        Finishes++;
        Play(SoundNames.CountdownGo);
        if (shownEntry is { } entry && ReferenceEquals(runner, entry.Car))
        {
            Outcome = Store.Submit(entry.Key, RecordName, time, RecordOrder.LowerIsBetter, splits[..^1]);
            if (Outcome.Value.IsNew)
            {
                Store.Save();
            }
        }

        Advance(0);
    }

    private void Ready()
    {
        State = CheckpointRunState.Ready;
        runner = null;
        if (splits.Length != Math.Max(Gates.Count - 1, 0))
        {
            splits = new double[Math.Max(Gates.Count - 1, 0)];
        }

        Advance(0);
    }

    // Watches gate k from the next step and lights the gates for it.
    private void Advance(int k)
    {
        NextGate = k;
        watching = false;
        for (int i = 0; i < Gates.Count; i++)
        {
            var look = State != CheckpointRunState.Running
                ? (i == 0 ? StartLook : LaterLook)
                : (i < k ? null : i == k ? NextLook : LaterLook);
            Gates[i].Show(look);
        }
    }

    // A loop, not a lambda: a closure over the car would be allocated on every step that could call it.
    private Entry? EntryOf(CarController? car)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Car, car))
            {
                return e;
            }
        }

        return null;
    }

    private void Play(string clip)
    {
        if (audio is not null && Runtime!.Resources.Load<AudioClip>(clip) is { } c)
        {
            audio.PlayOneShot(c);
        }
    }

    // A car that keeps records here, with the height its root rests at above the road.
    private sealed record Entry(CarController Car, RecordKey Key, float Rest);
}
