using System.Numerics;
using Karo.Content.Records;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Content.Ghosts;

/// <summary>
/// A car's laps against its ghost: from the moment its lap starts (<see cref="BeginLap"/>) the car's poses are
/// recorded and the ghost of its best lap plays beside it on the same lap clock; when the lap ends
/// (<see cref="EndLap"/>) a quicker lap than the ghost's becomes the ghost, saved with the others. The lap clock
/// counts fixed steps from the start, so a pose recorded at a lap time is played at that lap time; between steps the
/// ghost is drawn where the frame stands between them, as the car is. Its step runs before the drivers', so the
/// wheels are read as the step that moved the car to its pose left them.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.Drivers - 10)]
public sealed class GhostRun : Behaviour
{
    private GhostRecorder? recorder;
    private GhostWheelPose[] wheelPoses = [];
    private WheelCollider?[] colliders = [];
    private float[] spins = [];
    private GhostStore? store;
    private long beginStep;
    private long sampledStep;
    private double startTime;

    /// <summary>The car that drives the laps.</summary>
    public VehicleController? Car;

    /// <summary>The record the ghost belongs to: the circuit or run, the car file and its tuning hash.</summary>
    public RecordKey Key;

    /// <summary>Where the ghosts are kept; the run's own when none.</summary>
    public GhostStore Store
    {
        get => store ??= GhostStore.Of(Runtime!);
        set => store = value;
    }

    /// <summary>The ghost raced: the best lap kept for <see cref="Key"/>, or none yet.</summary>
    public GhostLap? Ghost => Store.Get(Key);

    /// <summary>The ghost in the world, once the run has started.</summary>
    public GhostCar? Look { get; private set; }

    /// <summary>A lap is under way.</summary>
    public bool InLap { get; private set; }

    /// <summary>The ghost raced this lap, if there was one when the lap began.</summary>
    public GhostLap? Racing { get; private set; }

    /// <summary>Seconds into the lap where the frame stands (the car is drawn between its last two steps).</summary>
    public double LapTime => !InLap ? 0.0 : startTime + (Math.Max(Time.FixedStepCount - beginStep + Runtime!.Time.FixedStepFraction, 0.0) * Time.FixedDeltaTime);

    // The step whose hooks see the car's pose now as their own: this one inside a fixed step, the next between them.
    private long PoseStep => Time.FixedStepCount + (Runtime!.Time.InFixedStep ? 0 : 1);

    /// <summary>
    /// The lap starts: the car's pose now is at <paramref name="lapTime"/> seconds into it (a line crossed part way
    /// through the last step). Ends any lap under way without keeping it.
    /// </summary>
    public void BeginLap(double lapTime = 0.0)
    {
        Prepare();
        if (recorder is null)
        {
            return;
        }

        InLap = true;
        Racing = Ghost;
        beginStep = PoseStep;
        sampledStep = -1;
        startTime = lapTime;
        Array.Clear(spins);
        recorder.Begin();
        Sample();
    }

    /// <summary>The lap under way ends, timed <paramref name="lapTime"/> seconds; true when it became the ghost.</summary>
    public bool EndLap(double lapTime)
    {
        if (!InLap || recorder is null)
        {
            return false;
        }

        Sample();
        InLap = false;
        Racing = null;
        Look?.Clear();
        return recorder.Finish(lapTime) is { } lap && Store.Offer(Key, lap);
    }

    /// <summary>The lap under way is given up (a restart): nothing is kept and the ghost leaves.</summary>
    public void Cancel()
    {
        InLap = false;
        Racing = null;
        recorder?.Cancel();
        Look?.Clear();
    }

    protected override void OnStart()
    {
        base.OnStart();
        Prepare();
    }

    // Made on the first of the start and the first lap, so a run made in a step can begin its lap at once.
    private void Prepare()
    {
        if (recorder is not null || Car is not { } car || !IsAlive(car))
        {
            return;
        }

        var wheels = car.Wheels;
        colliders = wheels.Select(w => w.GetComponent<WheelCollider>()).ToArray();
        wheelPoses = new GhostWheelPose[wheels.Length];
        spins = new float[wheels.Length];
        recorder = new GhostRecorder(wheels.Length);
        Look = GhostCar.Build(SceneObject.Scene!, car.SceneObject, wheels.Where(w => w.WheelView is not null).Select(w => (w.WheelView!, w.WheelHub)).ToArray());
        Look.FadeFrom = car.Transform;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (InLap)
        {
            Sample();
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!InLap || Racing is not { } ghost || Look is null)
        {
            return;
        }

        double t = LapTime;
        if (t > ghost.Duration)
        {
            // The ghost has finished its lap: it leaves the course rather than stand on the line.
            Look.Clear();
            return;
        }

        ghost.PoseAt(t, out var position, out var rotation, wheelPoses);
        Look.Pose(position, rotation, wheelPoses);
    }

    // The car's pose at this step, at its lap time; once per step.
    private void Sample()
    {
        long step = PoseStep;
        if (Car is not { } car || !IsAlive(car) || recorder is null || step == sampledStep)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        bool moved = sampledStep >= 0;
        sampledStep = step;
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] is not { } c)
            {
                wheelPoses[i] = default;
                continue;
            }

            // Degrees turned since the last step, counted on through the lap.
            if (moved)
            {
                spins[i] += c.Rpm * 6f * dt;
            }

            c.GetWorldPose(out var centre, out _);
            float drop = car.Wheels[i].Transform.InverseTransformPoint(centre).Y;
            wheelPoses[i] = new GhostWheelPose(drop, c.SteerAngle, spins[i]);
        }

        var t = car.Transform;
        recorder.Add(startTime + ((step - beginStep) * (double)dt), t.Position, t.Rotation, wheelPoses);
    }
}
