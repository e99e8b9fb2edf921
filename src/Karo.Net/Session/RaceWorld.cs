using Karo;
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
    private readonly DamageTrack?[] damage = new DamageTrack?[SnapshotMessage.MaxCars];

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
        if (car.GetComponent<VehicleDamageController>() is { } dc)
        {
            var track = new DamageTrack(dc);
            damage[slot] = track;
            if (DamageFromServer)
            {
                // A queue limit below zero takes no contact at all: damage here comes only as the server sends it.
                dc.MaxDamageQueueCount = -1;
            }
            else
            {
                var tr = car.Transform;
                dc.OnDamageAction += d => track.Hits.Add(new DamageHit(
                    tr.InverseTransformPoint(d.DamagePoint), tr.InverseTransformDirection(d.DamageForce), tr.InverseTransformDirection(d.SurfaceNormal), d.MassFactor, d.DamageMultiplier));
            }
        }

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
            damage[slot] = null;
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

    /// <summary>
    /// Whether the cars take damage only from <see cref="ApplyDamage"/> (a client: the server decides every dent),
    /// rather than from their own contacts. Set before the first car is added.
    /// </summary>
    public bool DamageFromServer { get; init; }

    /// <summary>Health of each damageable part (the engine's included) and which detachable parts are loose or torn off.</summary>
    public (float[] Health, int Loose, int Detached)? DamageOf(int slot) =>
        damage[slot] is { } t ? (t.Health(), t.Mask(p => p.IsLoose), t.Mask(p => p.IsDetached)) : null;

    /// <summary>What the car of <paramref name="slot"/> took since the last call, or null when nothing changed.</summary>
    public DamageMessage? TakeDamage(int slot, uint tick)
    {
        if (damage[slot] is not { } t)
        {
            return null;
        }

        var health = t.Health();
        if (t.Sent.Length != health.Length)
        {
            // The parts are found at the car's first step, whole.
            t.Sent = health;
        }

        var changed = new List<(int, float)>();
        for (int i = 0; i < health.Length && i < DamageMessage.MaxParts; i++)
        {
            if (health[i] != t.Sent[i])
            {
                changed.Add((i, health[i]));
            }
        }

        int loose = t.Mask(p => p.IsLoose), detached = t.Mask(p => p.IsDetached);
        if (t.Hits.Count == 0 && changed.Count == 0 && loose == t.SentLoose && detached == t.SentDetached)
        {
            return null;
        }

        // Beyond the first hits of a batch the dents are lost, but the part health below still says it all.
        var m = new DamageMessage(slot, tick, [.. t.Hits.Take(DamageMessage.MaxHits)], [.. changed], loose, detached);
        t.Hits.Clear();
        t.Sent = health;
        t.SentLoose = loose;
        t.SentDetached = detached;
        return m;
    }

    /// <summary>
    /// Dents the car as the server's hits did, then puts its parts' health and loose or torn-off parts to the server's;
    /// false when the car is not there or has not found its parts yet (before its first step), to be tried again.
    /// </summary>
    public bool ApplyDamage(DamageMessage m)
    {
        if (cars[m.Slot] is not { } car || damage[m.Slot] is not { } t || t.Controller.Parts.Length + t.Controller.Meshes.Length == 0)
        {
            return false;
        }

        var caller = Runtime.CurrentOrNull;
        runtime.MakeCurrent();
        try
        {
            var dc = t.Controller;
            var tr = car.Transform;
            foreach (var h in m.Hits)
            {
                dc.DoSetDamage(new DamageData
                {
                    DamagePoint = tr.TransformPoint(h.Point),
                    DamageForce = tr.TransformDirection(h.Force),
                    SurfaceNormal = tr.TransformDirection(h.Normal),
                    MassFactor = h.MassFactor,
                    DamageMultiplier = h.Multiplier,
                });
            }

            if (m.Hits.Length > 0)
            {
                dc.FinalizeDamage();
            }

            var parts = dc.Parts;
            foreach (var (i, health) in m.Parts)
            {
                if (i >= parts.Length || parts[i].DamageableObject is not { } part || part.Health == health)
                {
                    continue;
                }

                // The hits come rounded and may take a little more than they did on the server. A plain part is
                // mended and damaged again to the server's figure; a glass or moved one keeps what the hits did.
                if (part.Health < health && health > 0f && part.GetType() == typeof(DamageableObject))
                {
                    part.RestoreObject();
                }

                if (part.Health > health)
                {
                    float cap = part.MaxDamage;
                    part.MaxDamage = float.PositiveInfinity;
                    part.SetDamage(part.Health - health);
                    part.MaxDamage = cap;
                }
            }

            var detachables = dc.Detachables;
            for (int i = 0; i < detachables.Length && i < DamageMessage.MaxDetachables; i++)
            {
                var p = detachables[i];
                if ((m.LooseMask & (1 << i)) != 0 && !p.IsLoose)
                {
                    p.SetDamageForce(float.MaxValue);
                }

                // A hinge that can hold nothing breaks at the next step: the part comes off as it did on the server.
                if ((m.DetachedMask & (1 << i)) != 0 && !p.IsDetached && p.Hinge is { } hinge)
                {
                    hinge.BreakForce = -1f;
                }
            }
        }
        finally
        {
            caller?.MakeCurrent();
        }

        // The kept states are from before this damage: a rewind to one would undo it.
        Array.Fill(keptTicks, -1L);
        return true;
    }

    private sealed class DamageTrack(VehicleDamageController controller)
    {
        public VehicleDamageController Controller { get; } = controller;

        public List<DamageHit> Hits { get; } = new();

        public float[] Sent { get; set; } = [];

        public int SentLoose { get; set; }

        public int SentDetached { get; set; }

        public float[] Health()
        {
            var parts = Controller.Parts;
            var h = new float[parts.Length];
            for (int i = 0; i < h.Length; i++)
            {
                h[i] = parts[i].DamageableObject?.Health ?? 0f;
            }

            return h;
        }

        public int Mask(Func<DetachableObject, bool> on)
        {
            var d = Controller.Detachables;
            int mask = 0;
            for (int i = 0; i < d.Length && i < DamageMessage.MaxDetachables; i++)
            {
                mask |= on(d[i]) ? 1 << i : 0;
            }

            return mask;
        }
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
