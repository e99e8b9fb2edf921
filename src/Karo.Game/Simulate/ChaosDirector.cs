using System.Numerics;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Game.Simulate;

/// <summary>
/// What a long session throws at the cars, at random from the run's seed, for the chaos soak: a car rammed into
/// its nearest neighbour (or into the wall beside it), a car reset or repaired as a player would, a wheel torn off
/// or a panel knocked loose, and the time scale changed. Called between frames; an event every
/// <see cref="MeanSecondsBetween"/> s of game time on average.
/// </summary>
internal sealed class ChaosDirector(RaceTiming timing, int seed)
{
    public const float MeanSecondsBetween = 4f;

    /// <summary>Time scales the director picks from; real time is the likeliest.</summary>
    public static readonly float[] TimeScales = [0.25f, 0.5f, 1f, 1f, 1f, 2f, 4f];

    // Ramming speed toward the other car, m/s.
    private const float RamSpeed = 30f;

    // Within this distance (m) a car is rammed into its neighbour; beyond it, into the wall.
    private const float RamReach = 80f;

    private readonly RandomSource random = new(seed ^ 0x5eed);
    private readonly int[] resets = new int[timing.Entries.Count];
    private double next;

    public int Rams { get; private set; }

    public int Resets { get; private set; }

    public int Repairs { get; private set; }

    public int WheelsTorn { get; private set; }

    public int PanelsLoosened { get; private set; }

    public int TimeScaleChanges { get; private set; }

    /// <summary>Resets the director made, per entry of the race.</summary>
    public IReadOnlyList<int> ResetsPerCar => resets;

    /// <summary>Runs the events due by <paramref name="gameSeconds"/>.</summary>
    public void Step(Runtime runtime, double gameSeconds)
    {
        while (gameSeconds >= next)
        {
            next += random.Range(0.2f, 2f * MeanSecondsBetween - 0.2f);
            Act(runtime);
        }
    }

    private void Act(Runtime runtime)
    {
        var entries = timing.Entries;
        int i = random.Range(0, entries.Count);
        if (entries[i].Driver.Car is not { RB: { } rb } car)
        {
            return;
        }

        switch (random.Range(0, 6))
        {
            case 0:
            case 1:
                Ram(car, rb);
                break;
            case 2:
                resets[i]++;
                Resets++;
                car.ResetVehicle();
                break;
            case 3:
                Repairs++;
                car.RestoreVehicle();
                break;
            case 4:
                Tear(car);
                break;
            default:
                TimeScaleChanges++;
                runtime.Time.TimeScale = TimeScales[random.Range(0, TimeScales.Length)];
                break;
        }
    }

    private void Ram(CarController car, Engine.Physics.RigidBody rb)
    {
        Rams++;
        var at = rb.Position;
        Vector3? nearest = null;
        foreach (var e in timing.Entries)
        {
            if (e.Driver.Car is { RB: { } other } && other != rb && Vector3.Distance(other.Position, at) < RamReach
                && (nearest is null || Vector3.Distance(other.Position, at) < Vector3.Distance(nearest.Value, at)))
            {
                nearest = other.Position;
            }
        }

        var toward = nearest is { } p ? p - at : car.Transform.Right * (random.Value < 0.5f ? -1f : 1f);
        toward.Y = 0f;
        if (toward.LengthSquared() > 1e-6f)
        {
            rb.Velocity = Vector3.Normalize(toward) * RamSpeed;
        }
    }

    private void Tear(CarController car)
    {
        var panels = car.GetComponentsInChildren<DetachableObject>();
        if (panels.Length > 0 && random.Value < 0.5f)
        {
            var panel = panels[random.Range(0, panels.Length)];
            if (!panel.IsLoose)
            {
                PanelsLoosened++;
                panel.SetDamageForce(float.MaxValue);
            }

            return;
        }

        var wheels = car.Wheels.Where(w => !w.IsDead).ToArray();
        if (wheels.Length > 0)
        {
            WheelsTorn++;
            wheels[random.Range(0, wheels.Length)].Kill();
        }
    }
}
