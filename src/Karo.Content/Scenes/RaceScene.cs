using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Rendering;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A closed circuit of about 4 km: tarmac with kerbs on the bends, sand or gravel run-off, walls, a start grid and
/// boost triggers on the main straight; AI cars of the three car files and three temperaments on the grid behind
/// the pole, which is left free as the player's "Respawn" point; lap timing with a table on screen.
/// </summary>
public sealed class RaceScene : IContentScene
{
    /// <summary>AI cars the scene puts on the grid unless told otherwise.</summary>
    public const int DefaultCars = 8;

    /// <summary>The most AI cars the grid holds.</summary>
    public const int MaxCars = 48;

    /// <summary>The car files, slowest first: the grid puts the quicker cars further back, so they must pass.</summary>
    public static readonly string[] CarNames = ["hatchback", "sedan", "sports"];

    /// <summary>The driver tuning files, by temperament; the cars take them in turn.</summary>
    public static readonly string[] DriverNames = ["race-calm", "race-bold", "race-wild"];

    /// <summary>Metres between grid rows, and the sideways offset of the two columns.</summary>
    public const float RowSpacing = 8f;

    public const float ColumnOffset = 3f;

    /// <summary>Every this many centre-line samples the AI path has a waypoint.</summary>
    public const int WaypointEvery = 4;

    /// <summary>The share of the tyres' grip and of the braking limit the authored speed limits leave the AI drivers.</summary>
    public const float DriverGripShare = 0.97f;

    public const float DriverBrakeShare = 0.8f;

    /// <summary>Chance that an AI driver uses boost on the main straight.</summary>
    public const float BoostProbability = 0.5f;

    private static readonly Color[] Paints =
    [
        new(0.75f, 0.1f, 0.08f), new(0.1f, 0.3f, 0.75f), new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.25f),
        new(0.9f, 0.9f, 0.92f), new(0.1f, 0.1f, 0.12f), new(0.95f, 0.45f, 0.1f), new(0.5f, 0.2f, 0.65f),
    ];

    public string Name => "Race";

    public int Order => 300;

    public string? MenuTitle => "Race";

    /// <summary>The race as the game plays it: the AI field, and the player's sedan on the pole.</summary>
    public void Build(Scene scene)
    {
        Build(scene, DefaultCars);
        if (CarFiles.TryLoad(PlayerCarName) is not { IsDrivable: true } tuning)
        {
            return;
        }

        // Listed first, so the game controller gives the player this car and not an AI one.
        var pole = GridSlot(RaceCircuit.Layout, 0);
        var player = SceneKit.Car(scene, tuning, pole.Position, pole.Rotation, tuning.Name);
        var controller = new SceneObject("GameController", scene).AddComponent<GameController>();
        controller.AllCars.Add(player);
    }

    /// <summary>The car file of the player's car on the pole.</summary>
    public const string PlayerCarName = "sedan";

    /// <summary>The circuit with <paramref name="cars"/> AI cars (0..<see cref="MaxCars"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">More cars than the grid holds.</exception>
    public static RaceTiming Build(Scene scene, int cars)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cars);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cars, MaxCars);
        var layout = RaceCircuit.Layout;
        SceneKit.Basics(scene);
        BuildCircuit(scene, layout);
        var timing = BuildRace(scene, layout, cars);
        var grid = GridSlot(layout, 2);
        SceneKit.Camera(scene, grid.Position + new Vector3(-14f, 6f, -10f), grid.Position + new Vector3(0f, 0f, 14f));
        return timing;
    }

    private static void BuildCircuit(Scene scene, CircuitLayout layout)
    {
        var track = new TrackBuilder(scene, layout);
        var samples = layout.Samples;
        int count = samples.Count;
        float half = RaceCircuit.Width * 0.5f;
        float wall = half + RaceCircuit.RunOff;

        var (min, max) = SceneKit.Bounds(layout);

        // Grass all round, a little below the tarmac.
        SceneKit.Field(scene, min, max, 300f);

        var asphalt = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), Smoothness = 0.15f };
        track.Strip("Tarmac", 0, count, -half, half, 0f, asphalt, GroundType.Asphalt);

        var kerb = new Material("Kerb") { Smoothness = 0.3f };
        var sand = new Material("Sand") { MainTexture = ProceduralTextures.Sand(), TextureVariation = 1f };
        var gravel = new Material("Gravel") { MainTexture = ProceduralTextures.Gravel(), TextureVariation = 1f };
        var concrete = new Material("Wall") { Color = new Color(0.75f, 0.74f, 0.7f) };
        Color red = new(0.8f, 0.1f, 0.08f), white = new(0.95f, 0.95f, 0.95f);
        Func<int, Color> stripes = i => (i / 2) % 2 == 0 ? red : white;

        // Kerbs on both edges of every bend, run-off on its outside; walls all round.
        for (int seg = 0; seg < layout.Segments.Count; seg++)
        {
            var segment = layout.Segments[seg];
            int from = FirstSample(samples, seg), to = from;
            while (to < count && samples[to].Segment == seg)
            {
                to++;
            }

            if (segment.Angle == 0f)
            {
                continue;
            }

            string name = string.IsNullOrEmpty(segment.Name) ? $"Bend {seg}" : segment.Name;
            track.Strip(name + " kerb left", from, to, -half - 1f, -half + 0.2f, 0.03f, kerb, GroundType.Asphalt, 1f, stripes);
            track.Strip(name + " kerb right", from, to, half - 0.2f, half + 1f, 0.03f, kerb, GroundType.Asphalt, 1f, stripes);
            bool outsideRight = segment.Angle < 0f;
            bool soft = segment.Radius <= RaceCircuit.SandRadius;
            float a = outsideRight ? half + 1f : -wall + 0.4f;
            float b = outsideRight ? wall - 0.4f : -half - 1f;
            // The run-off reaches a little past the bend at both ends.
            track.Strip(name + (soft ? " sand" : " gravel"), from - 10, to + 20, a, b, 0f, soft ? sand : gravel, soft ? GroundType.Sand : GroundType.Gravel, 0.25f);
        }

        track.Wall("Wall left", 0, count, -wall, 1.2f, concrete);
        track.Wall("Wall right", 0, count, wall, 1.2f, concrete);

        var marking = new Material("Start line") { Color = new Color(0.95f, 0.95f, 0.95f) };
        int line = SampleAt(samples, RaceCircuit.StartLine);
        track.Strip("Start line", line, line + 1, -half, half, 0.01f, marking, GroundType.Asphalt, 1f, i => white);
    }

    /// <summary>
    /// The car file and driver file of grid slot <paramref name="index"/> (0 = first behind the pole) of a grid of
    /// <paramref name="cars"/>: the car files in bands, slowest in front, and the temperaments in turn.
    /// </summary>
    public static (string Car, string Driver) GridEntry(int index, int cars) =>
        (CarNames[Math.Min(index * CarNames.Length / Math.Max(cars, 1), CarNames.Length - 1)], DriverNames[index % DriverNames.Length]);

    private static RaceTiming BuildRace(Scene scene, CircuitLayout layout, int cars)
    {
        // Only the files the grid uses; a slot whose car or driver file is bad stays empty, with that file's line.
        var plan = Enumerable.Range(0, cars).Select(i => GridEntry(i, cars)).ToArray();
        var tunings = new Dictionary<string, CarTuning>();
        foreach (string name in plan.Select(p => p.Car).Distinct())
        {
            if (CarFiles.TryLoad(name) is not { } tuning)
            {
                continue;
            }

            if (tuning.IsDrivable)
            {
                tunings[name] = tuning;
            }
            else
            {
                Log.Error($"{name}.json: the car has no engine, gearbox or steering section, so no AI driver can drive it");
            }
        }

        var drivers = new Dictionary<string, BaseAIConfigAsset>();
        foreach (string name in plan.Select(p => p.Driver).Distinct())
        {
            if (AIConfigLoader.TryLoad(name) is { } driver)
            {
                drivers[name] = driver;
            }
        }

        var samples = layout.Samples;

        // The waypoints lie on the racing line and are shared; the overtaking room is what the line leaves to either
        // side within the same margin of the edges. Each car file gets its own path whose speed limits come from its
        // speed profile along the line.
        var line = RaceCircuit.Line;
        var points = line.Points;
        var waypoints = SceneKit.Waypoints(scene, points, WaypointEvery);
        var paths = new Dictionary<string, (AIPath Path, LapSpeedProfile Minimum)>();
        var config = drivers.Values.FirstOrDefault();
        foreach (var (name, tuning) in tunings)
        {
            var minimum = LapSpeedProfile.Compute(tuning, points);
            var driven = LapSpeedProfile.Compute(tuning, points, DriverGripShare, DriverBrakeShare, turbo: false, steering: true);
            var limits = driven.DriverLimits(config?.AIConfig ?? new BaseAIConfig(), AIPath.DefaultMaxSpeedLimit);
            paths[name] = (SceneKit.Path(scene, "AIPath " + tuning.Name, waypoints, w => Room(line, w * WaypointEvery), w => limits[w * WaypointEvery], config, w => driven.Speeds[w * WaypointEvery]), minimum);
        }

        // Boost on the main straight, after the start line.
        var boost = new SceneObject("AI boost trigger", scene);
        var start = SampleAt(samples, RaceCircuit.StartLine + 60f);
        var end = SampleAt(samples, RaceCircuit.Segments[0].Length - 150f);
        boost.Transform.Position = 0.5f * (samples[start].Position + samples[end].Position) + new Vector3(0f, 1f, 0f);
        var box = boost.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RaceCircuit.Width, 2f, Vector3.Distance(samples[start].Position, samples[end].Position));
        boost.AddComponent<AITrigger>().BoostProbability = BoostProbability;

        var timingObject = new SceneObject("Race timing", scene);
        var timing = timingObject.AddComponent<RaceTiming>();
        timing.LapLength = layout.Length;
        timing.StartLineDistance = RaceCircuit.StartLine;

        var respawn = new SceneObject("Respawn", scene) { Tag = "Respawn" };
        var pole = GridSlot(layout, 0);
        respawn.Transform.SetPositionAndRotation(pole.Position + new Vector3(0f, 1f, 0f), pole.Rotation);

        for (int i = 0; i < cars; i++)
        {
            var (carFile, driverFile) = plan[i];
            if (!tunings.TryGetValue(carFile, out var tuning) || !drivers.TryGetValue(driverFile, out var driver))
            {
                continue;
            }

            var slot = GridSlot(layout, i + 1);
            var look = tuning.Look;
            tuning.Look = look with { Paint = Paints[i % Paints.Length] };
            var car = SceneKit.Car(scene, tuning, slot.Position, slot.Rotation, $"AI {i + 1} {tuning.Name}");
            tuning.Look = look;
            var ai = car.SceneObject.AddComponent<RaceAIControl>();
            ai.AIConfigAsset = driver;
            var (path, minimum) = paths[carFile];
            ai.AIPath = path;
            timing.Entries.Add(new RaceEntry($"{i + 1} {tuning.Name} ({driver.Name})", carFile, ai, minimum.LapTime) { DriverFile = driverFile });
        }

        return timing;
    }

    // The overtaking room left and right of the racing line at sample i, within the line's margin of the edges.
    private static (float Left, float Right) Room(RacingLine line, int i) => (line.Bound + line.Offsets[i], line.Bound - line.Offsets[i]);

    /// <summary>Grid slot <paramref name="index"/> (0 = pole): two staggered columns behind the start line.</summary>
    public static (Vector3 Position, Quaternion Rotation) GridSlot(CircuitLayout layout, int index)
    {
        int row = index / 2, column = index % 2;
        float along = RaceCircuit.StartLine - RowSpacing - row * RowSpacing - column * RowSpacing * 0.5f;
        var s = layout.Samples[SampleAt(layout.Samples, along)];
        var position = s.Position + TrackBuilder.Right(s.Direction) * (column == 0 ? -ColumnOffset : ColumnOffset);
        return (position, SceneKit.Heading(s.Direction));
    }

    private static int FirstSample(IReadOnlyList<CircuitLayout.Sample> samples, int segment)
    {
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i].Segment == segment)
            {
                return i;
            }
        }

        return samples.Count;
    }

    /// <summary>The sample nearest <paramref name="distance"/> metres along the centre line.</summary>
    public static int SampleAt(IReadOnlyList<CircuitLayout.Sample> samples, float distance)
    {
        int best = 0;
        for (int i = 1; i < samples.Count; i++)
        {
            if (MathF.Abs(samples[i].Distance - distance) < MathF.Abs(samples[best].Distance - distance))
            {
                best = i;
            }
        }

        return best;
    }
}
