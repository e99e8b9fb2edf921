using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// The circuit and the online drivers' cars in a runtime of their own, stepped one 50 Hz tick at a time: the
/// server's authoritative race and each client's prediction of it are both one of these.
/// </summary>
public sealed class RaceWorld : IDisposable
{
    /// <summary>The car file every online driver races.</summary>
    public const string CarName = "sedan";

    private readonly Runtime runtime;
    private readonly bool owned;
    private readonly CarController?[] cars = new CarController?[SnapshotMessage.MaxCars];
    private readonly NetCarControl?[] controls = new NetCarControl?[SnapshotMessage.MaxCars];
    private readonly CarTuning tuning;

    /// <summary>A headless world of its own (server, tests, bench).</summary>
    public RaceWorld(int seed, Logger? logger = null)
        : this(NewRuntime(seed, logger), owned: true)
    {
    }

    private RaceWorld(Runtime runtime, bool owned)
    {
        this.runtime = runtime;
        this.owned = owned;
        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        if (runtime.Scenes.IndexOf("Race") < 0)
        {
            GameContent.Install(runtime);
        }

        runtime.Scenes.LoadBuilt("Race", s => RaceScene.Build(s, 0));
        tuning = CarFiles.TryLoad(CarName, runtime.Logger) ?? throw new InvalidDataException($"{CarName}.json could not be loaded (see above), so no online car can be built");
        caller?.MakeCurrent();
    }

    /// <summary>Whole-simulation states kept for a rewind, by tick (a ring).</summary>
    public const int KeptTicks = 128;

    private readonly Engine.Replay.SimulationSnapshot?[] kept = new Engine.Replay.SimulationSnapshot?[KeptTicks];
    private readonly long[] keptTicks = Enumerable.Repeat(-1L, KeptTicks).ToArray();

    /// <summary>
    /// Keeps the whole simulation as it is now (engines, gearboxes, wheels, assists, contacts, not only the bodies)
    /// as the state after <paramref name="tick"/>, for <see cref="Rewind"/>.
    /// </summary>
    public void Keep(long tick)
    {
        int i = (int)(tick % KeptTicks);
        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        try
        {
            kept[i] = runtime.CaptureSimulation(kept[i]);
            keptTicks[i] = tick;
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    /// <summary>Puts the whole simulation back to what <see cref="Keep"/> kept after <paramref name="tick"/>; false when it is no longer kept.</summary>
    public bool Rewind(long tick)
    {
        int i = (int)(tick % KeptTicks);
        if (tick < 0 || keptTicks[i] != tick || kept[i] is not { } state)
        {
            return false;
        }

        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        try
        {
            runtime.RestoreSimulation(state);
        }
        finally
        {
            caller?.MakeCurrent();
        }

        return true;
    }

    /// <summary>Ticks stepped so far.</summary>
    public long Steps { get; private set; }

    public CarController? Car(int slot) => cars[slot];

    /// <summary>The car of <paramref name="slot"/>, on its grid place, made when it is not there yet.</summary>
    public CarController AddCar(int slot)
    {
        if (cars[slot] is { } had)
        {
            return had;
        }

        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        var (at, rotation) = RaceScene.GridSlot(RaceCircuit.Layout, slot);
        var car = SceneKit.Car(runtime.Scenes.ActiveScene, tuning, at, rotation, $"Online {slot + 1}");
        var control = car.SceneObject.AddComponent<NetCarControl>();
        car.CarControl = control;
        cars[slot] = car;
        controls[slot] = control;
        caller?.MakeCurrent();
        return car;
    }

    public void RemoveCar(int slot)
    {
        if (cars[slot] is { } car)
        {
            SceneObject.Destroy(car.SceneObject);
            cars[slot] = null;
            controls[slot] = null;
        }
    }

    public void SetInput(int slot, NetInput input)
    {
        if (controls[slot] is { } c)
        {
            c.Input = input;
        }
    }

    public NetInput InputOf(int slot) => controls[slot]?.Input ?? default;

    public void Step()
    {
        // The game's own runtime may be the current one (a window showing this world): it is current again after.
        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        try
        {
            runtime.StepFixed(1);
        }
        finally
        {
            caller?.MakeCurrent();
        }

        Steps++;
    }

    /// <summary>The car's state now as a snapshot carries it (not yet rounded).</summary>
    public CarState? Capture(int slot)
    {
        if (cars[slot] is not { RB: { } rb } car)
        {
            return null;
        }

        var wheels = new float[Math.Min(car.Wheels.Length, CarState.MaxWheels)];
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = car.Wheels[i].RPM;
        }

        return new CarState(slot, rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity, wheels, car.CurrentGear, car.EngineRPM);
    }

    /// <summary>Puts a car's body and gear to a state (wheel spin and revs follow the body within a step).</summary>
    public void Restore(CarState state)
    {
        if (cars[state.Slot] is not { RB: { } rb } car)
        {
            return;
        }

        rb.Position = state.Position;
        rb.Rotation = state.Rotation;
        rb.Velocity = state.Velocity;
        rb.AngularVelocity = state.AngularVelocity;
        car.CurrentGear = state.Gear;
    }

    public void Dispose()
    {
        if (owned)
        {
            runtime.Dispose();
        }
    }

    private static Runtime NewRuntime(int seed, Logger? logger)
    {
        // A new runtime makes itself current; the caller's stays current.
        var caller = Runtime.CurrentOrNull;
        var runtime = new Runtime(new RuntimeOptions { Seed = seed, Logger = logger ?? new Logger() });
        runtime.Rendering.SkipDrawing = true;
        caller?.MakeCurrent();
        return runtime;
    }
}
