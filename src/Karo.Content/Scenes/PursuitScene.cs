using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Modes;
using Karo.Content.Rendering;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A loop of road across a grass field. Entered afresh, a target car drives round it at 60 km/h and two pursuit AI
/// cars start behind it, one close enough to notice it at once, one far enough back that it must see it first; a
/// <see cref="PursuitRound"/> ends each round with a catch or an escape and starts the next from the same places; a
/// <see cref="PursuitMeter"/> counts them. A <see cref="ModePicker"/> offers either side to the player instead:
/// chase a fleeing car, or flee the two pursuers, one round at a time (<see cref="PursuitPlay"/>).
/// </summary>
public sealed class PursuitScene : IContentScene
{
    /// <summary>Where the target starts and the two pursuers behind it (metres along the loop's first straight).</summary>
    public const float TargetStart = 130f;

    public static readonly float[] PursuerStarts = [105f, 30f];

    public static readonly string[] PursuerCars = ["sedan", "sports"];

    /// <summary>The car file of the target.</summary>
    public const string TargetCar = "hatchback";

    /// <summary>The loop's speed limit, m/s: well above the target's speed, which it holds.</summary>
    public const float SpeedLimit = 30f;

    /// <summary>The ways to play the scene (<see cref="PlayChoice.Mode"/>): chase the target, or flee the pursuers.</summary>
    public const string ChaseMode = "Chase";

    public const string EscapeMode = "Escape";

    /// <summary>The player's car when chasing, and where it starts: 50 m behind the target, in the left lane.</summary>
    public const string ChaseCar = "sedan";

    public const float ChaseStart = 80f;

    /// <summary>The speed the fleeing target holds when the player chases it, m/s.</summary>
    public const float FleeSpeed = 90f / 3.6f;

    /// <summary>The player's car when fleeing: the target's, at its start, against the two pursuers.</summary>
    public const string EscapeCar = "hatchback";

    /// <summary>A round the player plays ends in an escape after this long, seconds.</summary>
    public const float PlayedRoundSeconds = 90f;

    /// <summary>The gap (metres) the target must keep for <see cref="GapSeconds"/> to escape: from the player when he chases, from every pursuer when he flees.</summary>
    public const float ChaseEscapeGap = 200f;

    public const float FleeEscapeGap = 150f;

    public const float GapSeconds = 5f;

    public string Name => "Pursuit";

    public int Order => 320;

    public string? MenuTitle => "Pursuit";

    public void Build(Scene scene)
    {
        switch (PlayChoice.For(scene)?.Mode)
        {
            case ChaseMode:
                BuildPlayed(scene, PursuitSide.Chase);
                return;
            case EscapeMode:
                BuildPlayed(scene, PursuitSide.Escape);
                return;
        }

        var target = BuildWatched(scene);
        var rt = scene.Runtime;

        // The fleeing car of the watched chase is the one the player chases or takes over.
        string quarry = target?.VehicleName ?? TargetCar;
        ModePicker.Build(scene, "Pursuit", "Play either side of a chase round the loop: catch the car that flees, or get away from the two that hunt you.",
        [
            ($"Chase the {quarry}", () => PlayChoice.Choose(rt, Name, ChaseMode)),
            ($"Escape in the {quarry}", () => PlayChoice.Choose(rt, Name, EscapeMode)),
        ]);
    }

    /// <summary>
    /// The AI's pursuit, round after round, watched from behind a pursuer, with the pause menu of a watched scene;
    /// returns the target, none when its car file cannot be driven.
    /// </summary>
    public static CarController? BuildWatched(Scene scene)
    {
        var layout = Road(scene);
        var rules = new SceneObject("Pursuit rules", scene).AddComponent<PursuitRound>();
        var meter = new SceneObject("Pursuit meter", scene).AddComponent<PursuitMeter>();
        meter.Rules = rules;
        meter.LoopLength = layout.Length;
        var config = AIConfigLoader.TryLoad("pursuit");
        if (CarFiles.TryLoad(TargetCar) is { IsDrivable: true } quarry)
        {
            var path = Path(scene, layout);
            var target = SceneKit.Car(scene, quarry, At(layout, TargetStart, 0f), Quaternion.Identity, "Target");
            target.SceneObject.AddComponent<CruiseDriver>().AIPath = path;
            meter.Target = target;
            rules.Target = target;
            if (config is not null)
            {
                foreach (var (car, pursuer) in Pursuers(scene, layout, config, target))
                {
                    meter.Pursuers.Add(pursuer);
                    rules.Pursuers.Add(car);
                }
            }
        }

        // Behind the last pursuer, high enough to see the others and the target ahead of it.
        var camera = SceneKit.Camera(scene, new Vector3(-12f, 6f, PursuerStarts[^1] - 15f), new Vector3(0f, 0f, TargetStart));
        SceneKit.Watch(camera, new Vector3(-3f, 6f, -16f), [.. meter.Pursuers.Select(p => p.GetComponent<CarController>()).OfType<CarController>().Reverse()]);
        Frontend.InGameMenu.AddPauseTo(scene, mouseLook: false);
        return meter.Target;
    }

    /// <summary>
    /// One round with the player on <paramref name="side"/>: chasing the target (which holds <see cref="FleeSpeed"/>)
    /// from 50 m behind it, or fleeing in its place from the two pursuers; none (the road alone, said in the log) when a
    /// car or driver file cannot be loaded.
    /// </summary>
    public static PursuitPlay? BuildPlayed(Scene scene, PursuitSide side)
    {
        var layout = Road(scene);
        SceneKit.Camera(scene, new Vector3(-12f, 6f, PursuerStarts[^1] - 15f), new Vector3(0f, 0f, TargetStart));
        bool chase = side == PursuitSide.Chase;
        var mine = CarFiles.TryLoad(chase ? ChaseCar : EscapeCar);
        var quarryTuning = chase ? CarFiles.TryLoad(TargetCar) : null;
        var config = chase ? null : AIConfigLoader.TryLoad("pursuit");
        if (mine is not { IsDrivable: true } || (chase ? quarryTuning is not { IsDrivable: true } : config is null))
        {
            Log.Error("Pursuit: the round cannot be set up, as a car or driver file could not be loaded (see above).");
            return null;
        }

        var rules = new SceneObject("Pursuit rules", scene).AddComponent<PursuitRound>();
        rules.EscapeSeconds = PlayedRoundSeconds;
        rules.EscapeGap = chase ? ChaseEscapeGap : FleeEscapeGap;
        rules.EscapeGapSeconds = GapSeconds;
        rules.AutoRestart = false;
        var play = new SceneObject("Pursuit play", scene).AddComponent<PursuitPlay>();
        play.Side = side;
        play.Rules = rules;
        string title;
        CarController player;
        if (chase)
        {
            var path = Path(scene, layout);
            var target = SceneKit.Car(scene, quarryTuning!, At(layout, TargetStart, 0f), Quaternion.Identity, "Target");
            var driver = target.SceneObject.AddComponent<CruiseDriver>();
            driver.AIPath = path;
            driver.Speed = FleeSpeed;
            play.Drivers.Add(driver);
            player = SceneKit.Car(scene, mine, At(layout, ChaseStart, -3f), Quaternion.Identity, mine.Name);
            rules.Target = target;
            rules.Pursuers.Add(player);
            title = quarryTuning!.Name;
        }
        else
        {
            player = SceneKit.Car(scene, mine, At(layout, TargetStart, 0f), Quaternion.Identity, mine.Name);
            rules.Target = player;
            foreach (var (car, pursuer) in Pursuers(scene, layout, config!, player))
            {
                play.Drivers.Add(pursuer);
                rules.Pursuers.Add(car);
            }

            title = "pursuers";
        }

        // Held until the player pulls away: their start hooks run when they are let go.
        rules.Enabled = false;
        foreach (var driver in play.Drivers)
        {
            driver.Enabled = false;
        }

        play.Player = player;
        var controller = new SceneObject("GameController", scene).AddComponent<GameController>();
        controller.AllCars.Add(player);
        var rt = scene.Runtime;
        PursuitHud.Build(play.SceneObject, play, title,
            () => PlayChoice.Choose(rt, "Pursuit", chase ? ChaseMode : EscapeMode),
            () => PlayChoice.Choose(rt, "Pursuit", chase ? EscapeMode : ChaseMode),
            () =>
            {
                PlayChoice.Forget(rt);
                rt.Scenes.Load("Pursuit");
            });
        return play;
    }

    private static CircuitLayout Road(Scene scene)
    {
        var layout = PursuitLoop.Layout;
        SceneKit.Basics(scene);
        var (min, max) = SceneKit.Bounds(layout);
        SceneKit.Field(scene, min, max, 200f);
        var track = new TrackBuilder(scene, layout);
        var asphalt = new Material("Tarmac") { MainTexture = ProceduralTextures.Asphalt(), Smoothness = 0.15f };
        float half = PursuitLoop.Width * 0.5f;
        track.Strip("Road", 0, layout.Samples.Count, -half, half, 0f, asphalt, GroundType.Asphalt);
        var marking = new Material("Centre line") { Color = new Color(0.95f, 0.95f, 0.95f) };
        track.Strip("Centre line", 0, layout.Samples.Count, -0.15f, 0.15f, 0.01f, marking, GroundType.Asphalt, 0.25f, i => (i / 3) % 2 == 0 ? Color.White : new Color(0.3f, 0.3f, 0.3f));
        return layout;
    }

    private static AIPath Path(Scene scene, CircuitLayout layout) =>
        SceneKit.Path(scene, "AIPath pursuit", SceneKit.Waypoints(scene, layout, 4), 0f, _ => SpeedLimit, null);

    // The two pursuers behind the start, each after the target from when it notices it.
    private static IEnumerable<(CarController Car, PursuitAIControl Driver)> Pursuers(Scene scene, CircuitLayout layout, BaseAIConfigAsset config, CarController target)
    {
        for (int i = 0; i < PursuerStarts.Length; i++)
        {
            if (CarFiles.TryLoad(PursuerCars[i % PursuerCars.Length]) is not { IsDrivable: true } tuning)
            {
                continue;
            }

            var car = SceneKit.Car(scene, tuning, At(layout, PursuerStarts[i], i % 2 == 0 ? -3f : 3f), Quaternion.Identity, $"Pursuer {i + 1} {tuning.Name}");
            var pursuer = car.SceneObject.AddComponent<PursuitAIControl>();
            pursuer.AIConfigAsset = config;
            pursuer.TargetRB = target.SceneObject.GetComponent<RigidBody>();
            yield return (car, pursuer);
        }
    }

    // A point on the loop's first straight, which runs north from the origin, and beside it (metres to the right).
    private static Vector3 At(CircuitLayout layout, float along, float right)
    {
        var s = layout.Samples[RaceScene.SampleAt(layout.Samples, along)];
        return s.Position + TrackBuilder.Right(s.Direction) * right;
    }
}
