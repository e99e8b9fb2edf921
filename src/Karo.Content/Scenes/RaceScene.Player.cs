using Karo.Content.AI;
using Karo.Content.Ghosts;
using Karo.Content.Race;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Scenes;

// The player's race: the grid as the setup says, the start, the read-outs and the results.
public sealed partial class RaceScene
{
    /// <summary>The driver tuning of the player's autopilot.</summary>
    public const string AutopilotDriver = "race-bold";

    // The standings and the map, for a race with or without the player.
    private static void AddReadouts(Scene scene, RaceTiming timing)
    {
        var hud = new SceneObject("Race HUD", scene).AddComponent<RaceHud>();
        hud.Timing = timing;
        hud.Layout = RaceCircuit.Layout;
    }

    private static void BuildPlayerRace(Scene scene, RaceSetup setup)
    {
        var runtime = scene.Runtime;
        if (RaceSession.Of(runtime).AgainstGhost)
        {
            setup = setup with { Opponents = 0 };
        }

        var mix = DifficultyMix.Of(setup.Difficulty);
        var tuning = CarFiles.TryLoad(setup.CarFile, runtime.Logger);
        if (tuning is { IsDrivable: false })
        {
            Log.Error($"{setup.CarFile}.json: the car has no engine, gearbox or steering section, so it cannot race");
        }

        if (tuning is not { IsDrivable: true })
        {
            // The car file went bad after it was chosen: the field races without the player (the log says why).
            Build(scene, setup.Opponents, new GridPlan { Drivers = mix.Drivers });
            return;
        }

        int slot = setup.Grid switch
        {
            GridStart.Pole => 0,
            GridStart.Random => runtime.Random.Range(0, setup.Opponents + 1),
            _ => setup.Opponents,
        };
        var field = new GridPlan { PlayerSlot = slot, Drivers = mix.Drivers, ExtraCars = [setup.CarFile] };
        var timing = Build(scene, setup.Opponents, field);
        ApplyPace(timing, mix.Pace);

        // Listed first, so the game controller gives the player this car and not an AI one.
        var at = GridSlot(RaceCircuit.Layout, slot);
        var car = SceneKit.Car(scene, tuning, at.Position, at.Rotation, tuning.Name);
        var controller = new SceneObject("GameController", scene).AddComponent<GameController>();
        controller.AllCars.Add(car);
        RaceGhost.Add(scene, car, setup.CarFile, tuning);

        // The race driver the player's car carries, off unless the run hands the car to it.
        var autopilot = car.SceneObject.AddComponent<RaceAIControl>();
        autopilot.Enabled = false;
        autopilot.AIPath = field.Paths.GetValueOrDefault(setup.CarFile);
        autopilot.AIConfigAsset = AIConfigLoader.TryLoad(AutopilotDriver, runtime.Logger);
        timing.Entries.Add(new RaceEntry("You", setup.CarFile, autopilot, CarFigures.LeastLap(tuning)) { Car = car, IsPlayer = true, DriverFile = AutopilotDriver });

        timing.Layout = RaceCircuit.Layout;
        timing.Laps = setup.Laps;
        timing.WaitForStart = true;

        // The field waits for the lights.
        foreach (var e in timing.Entries)
        {
            e.Driver.Enabled = false;
        }

        if (!setup.Damage)
        {
            foreach (var damage in scene.Runtime.FindObjectsOfType<VehicleDamageController>())
            {
                damage.DamageFactor = 0f;
            }
        }

        if (setup.CatchUp)
        {
            RaceCatchUp.SeparateTunings(timing);
            new SceneObject("Race catch-up", scene).AddComponent<RaceCatchUp>().Timing = timing;
        }

        var start = new SceneObject("Race start", scene);
        start.SetActive(false);
        var lights = start.AddComponent<RaceStart>();
        lights.Timing = timing;
        lights.Autopilot = RaceSession.Of(runtime).Autopilot;
        if (scene.Runtime.FindObjectOfType<Dressing.StartGantry>() is { } gantry)
        {
            lights.LampsChanged += _ => gantry.SetLamps(lights.LampsLit, lights.LightsOut);
        }

        start.SetActive(true);

        var results = new SceneObject("Race results", scene).AddComponent<RaceResults>();
        results.Timing = timing;
        results.Tuning = tuning;
        results.Hud = scene.Runtime.FindObjectOfType<RaceHud>(includeInactive: true);
        results.AddButton(RaceGhost.RaceYourGhost, () => RaceGhost.Start(runtime));
    }

    // The difficulty's share of the pace: the speed limits of the paths the field drives.
    private static void ApplyPace(RaceTiming timing, float pace)
    {
        foreach (var path in timing.Entries.Select(e => e.Driver.AIPath).OfType<AIPath>().Distinct())
        {
            for (int i = 0; i < path.Waypoints.Count; i++)
            {
                var w = path.Waypoints[i];
                w.SpeedLimit *= pace;
                path.Waypoints[i] = w;
            }
        }
    }
}
