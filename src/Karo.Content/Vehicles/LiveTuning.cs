using System.Text.Json.Nodes;

namespace Karo.Content.Vehicles;

/// <summary>
/// What a running road car takes from its edited car file, and what waits for the car to be built again.
/// <para>Taken at once: the engine (but whether it has a turbo or a boost), the gearbox, the steering and the assists,
/// the wheels' mass, brakes, drive and steering shares, the tyres, the springs, dampers, anti-roll bars and force
/// height, the aerodynamic force, the drags and the engine's pitch.</para>
/// <para>On the next build only: the name and the look, the body's size, mass and centre of mass, the wheels' size and
/// places, the suspension's travel and rest position (the ride height the body and the centre of mass were placed
/// for), the sounds' clips and tables, the turbo and the boost (their sounds are made with the car), and a drive train
/// added or taken away. Until then the car keeps what it was built with.</para>
/// </summary>
public static class LiveTuning
{
    // Fields in the file's own names; a section's name alone is the whole section given or left out.
    private static readonly string[] BuildOnly =
    [
        "name", "style",
        "body.mass", "body.length", "body.width", "body.height", "body.comHeight", "body.comForward",
        "wheels.radius", "wheels.width", "wheels.wheelbase", "wheels.frontTrack", "wheels.rearTrack",
        "suspension.distance", "suspension.targetPosition",
        "engine", "gearbox", "steer", "engine.enableTurbo", "engine.enableBoost",
    ];

    // The sound section waits for a new build but for the engine's pitch.
    private const string Sound = "sound";
    private static readonly string[] LiveSound = ["sound.engine.minPitch", "sound.engine.maxPitch"];

    /// <summary>True when a change of <paramref name="field"/> (as <see cref="Changes"/> names it) waits for a new build.</summary>
    public static bool IsBuildOnly(string field) =>
        BuildOnly.Contains(field) || (field.StartsWith(Sound, StringComparison.Ordinal) && !LiveSound.Contains(field));

    /// <summary>
    /// The fields whose values differ between two tunes, in the file's own names ("engine.maxMotorTorque"); a curve or a
    /// list is one field, and the look and the sounds compare as the game reads them (left out or written out in full).
    /// </summary>
    public static List<string> Changes(CarTuning a, CarTuning b)
    {
        var changes = new List<string>();
        if (a.Name != b.Name)
        {
            changes.Add("name");
        }

        if (a.Look != b.Look)
        {
            changes.Add("style");
        }

        Diff(Comparable(a), Comparable(b), "", changes);
        return changes;
    }

    /// <summary>
    /// Gives <paramref name="car"/>, built from <paramref name="built"/>, what it can take of <paramref name="edited"/>
    /// while it runs; returns the changed fields that wait for a new build.
    /// </summary>
    public static List<string> Apply(CarController car, CarTuning built, CarTuning edited)
    {
        RoadCarBuilder.Retune(car, edited);
        if (edited.IsDrivable)
        {
            var (engine, gearbox, steer) = RoadCarBuilder.DriveTrain(edited);
            car.Retune(engine with { EnableTurbo = car.Engine.EnableTurbo, EnableBoost = car.Engine.EnableBoost }, gearbox, steer);
        }
        else
        {
            // The drive train stays; the wheels' new drive and steering shares still count.
            car.Retune(car.Engine, car.Gearbox, car.Steer);
        }

        return Changes(built, edited).FindAll(IsBuildOnly);
    }

    private static JsonObject Comparable(CarTuning t)
    {
        var json = CarTuningLoader.ToJson(t)!.AsObject();
        json.Remove("name");
        json.Remove("style");
        json.Remove("isDrivable");
        json[Sound] = CarTuningLoader.ToJson(t.Sound ?? new SoundTuning());
        return json;
    }

    private static void Diff(JsonNode? a, JsonNode? b, string path, List<string> into)
    {
        // A curve ({"keys": [...]}) is one field.
        if (a is JsonObject ao && b is JsonObject bo && !(ao.Count == 1 && ao.ContainsKey("keys")))
        {
            foreach (var (key, value) in ao)
            {
                Diff(value, bo[key], path.Length == 0 ? key : path + "." + key, into);
            }

            foreach (var (key, _) in bo)
            {
                if (!ao.ContainsKey(key))
                {
                    into.Add(path.Length == 0 ? key : path + "." + key);
                }
            }

            return;
        }

        if (!JsonNode.DeepEquals(a, b))
        {
            into.Add(path);
        }
    }
}
