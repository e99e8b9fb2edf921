using System.Numerics;
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Race;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Tests.Vehicles;
using Karo.Engine;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class RaceSceneTests
{
    private static Runtime Race(RaceSetup setup, ScriptedInputDevice? device = null)
    {
        var rt = TestRuntime.Create(out _, device ?? new ScriptedInputDevice());
        setup.Save(rt.Settings);
        GameContent.Install(rt);
        rt.Scenes.Load("Race");
        rt.StepFixed(1);
        return rt;
    }

    private static RaceTiming Timing(Runtime rt) => rt.FindObjectOfType<RaceTiming>()!;

    private static int SlotOf(Vector3 position) =>
        Enumerable.Range(0, RaceScene.MaxCars).MinBy(i => Vector3.Distance(RaceScene.GridSlot(RaceCircuit.Layout, i).Position, position with { Y = 0f }));

    [Fact]
    public void The_race_puts_its_cars_behind_the_line_on_paths_with_limits_inside_their_bounds_and_the_player_in_the_free_slot()
    {
        using var rt = Race(new RaceSetup());
        var timing = Timing(rt);

        Assert.Equal(new RaceSetup().Opponents + 1, timing.Entries.Count);
        Assert.Equal(RaceScene.CarNames.Length, AIPath.AIPaths.Count(p => IsAlive(p)));
        var line = RaceCircuit.Line;
        foreach (var path in AIPath.AIPaths.Where(p => IsAlive(p)))
        {
            Assert.InRange(path.Length, 3900f, 4100f);
            Assert.All(path.Waypoints, w => Assert.InRange(w.SpeedLimit, 5f, path.MaxSpeedLimit));

            // The waypoints lie on the racing line, with the room it leaves to the margin either side to overtake in,
            // and each carries the speed its car's profile has there.
            for (int w = 0; w < path.Waypoints.Count; w++)
            {
                var waypoint = path.Waypoints[w];
                int sample = w * RaceScene.WaypointEvery;
                Assert.Equal(line.Points[sample], waypoint.position, new Vector3Comparer(1e-3f));
                Assert.Equal(2f * line.Bound, waypoint.OvertakeZoneLeft + waypoint.OvertakeZoneRight, 3);
                Assert.Equal(line.Bound + line.Offsets[sample], waypoint.OvertakeZoneLeft, 3);
                Assert.InRange(waypoint.RacingSpeed, 5f, 80f);
            }
        }

        Assert.All(timing.Entries, e => Assert.True(e.RaceDistance < 0.0, $"{e.Name} starts behind the line"));

        // The standings name each driver by its temperament, as a player reads it, not by its file.
        Assert.All(timing.Entries.Where(e => !e.IsPlayer), e => Assert.Matches(@"^\d+ Karo \w+ \((calm|bold|wild)\)$", e.Name));

        // The least lap each car is timed against is the one along the racing line.
        Assert.All(timing.Entries, e => Assert.Equal(LapSpeedProfile.Compute(CarTuningLoader.LoadCar(e.CarFile), line.Points).LapTime, e.MinimumLap, 3));

        // The player at the back by default, in the slot the grid left free; the game controller gives it that car.
        var player = GameController.Instance!.PlayerCar1!;
        var respawn = rt.FindObjectsOfType<Transform>().Single(t => t.SceneObject.CompareTag("Respawn"));
        Assert.Same(player, timing.Player!.Car);
        Assert.Equal(timing.Entries.Count - 1, SlotOf(player.Transform.Position));
        Assert.True(Vector3.Distance(player.Transform.Position, respawn.Position) < 2f);
        Assert.Equal(Enumerable.Range(0, timing.Entries.Count - 1), timing.Entries.Where(e => !e.IsPlayer).Select(e => SlotOf(e.Car!.Transform.Position)).Order());
    }

    [Theory]
    [InlineData(RaceDifficulty.Easy, GridStart.Pole, false)]
    [InlineData(RaceDifficulty.Hard, GridStart.Back, true)]
    public void The_setup_chooses_the_car_the_field_its_drivers_and_pace_the_grid_slot_and_the_damage(RaceDifficulty difficulty, GridStart grid, bool damage)
    {
        var setup = new RaceSetup { CarFile = "sports", Opponents = 4, Difficulty = difficulty, Grid = grid, Damage = damage };
        using var rt = Race(setup);
        var timing = Timing(rt);
        var mix = DifficultyMix.Of(difficulty);

        var player = timing.Player!;
        Assert.Equal("sports", player.CarFile);
        Assert.Equal(grid == GridStart.Pole ? 0 : 4, SlotOf(player.Car!.Transform.Position));
        var field = timing.Entries.Where(e => !e.IsPlayer).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => mix.Drivers[i % mix.Drivers.Count]), field.Select(e => e.DriverFile));
        Assert.All(rt.FindObjectsOfType<VehicleDamageController>(), d => Assert.Equal(damage ? 1f : 0f, d.DamageFactor));

        // The pace: the field's speed limits are the difficulty's share of those the same field is given unscaled.
        using var free = TestRuntime.Create();
        var scene = free.Scenes.LoadBuilt("Race", s => RaceScene.Build(s, 4));
        free.StepFixed(1);
        var unscaled = free.FindObjectsOfType<RaceAIControl>().First(d => d.AIPath!.Name == field[0].Driver.AIPath!.Name).AIPath!;
        var scaled = field[0].Driver.AIPath!;
        for (int i = 0; i < scaled.Waypoints.Count; i += 50)
        {
            Assert.Equal(unscaled.Waypoints[i].SpeedLimit * mix.Pace, scaled.Waypoints[i].SpeedLimit, 3);
        }
    }

    [Fact]
    public void The_field_waits_with_its_hand_brakes_on_for_five_lights_and_a_player_who_moves_off_first_is_penalised()
    {
        var keys = new ScriptedInputDevice();
        using var rt = Race(new RaceSetup { Opponents = 3, Grid = GridStart.Pole }, keys);
        var timing = Timing(rt);
        var start = rt.FindObjectOfType<RaceStart>()!;
        var gantry = rt.FindObjectOfType<Karo.Content.Dressing.StartGantry>()!;
        var field = timing.Entries.Where(e => !e.IsPlayer).ToList();
        var grid = field.Select(e => e.Car!.Transform.Position).ToArray();

        // The player, with nobody in front, floors it while the lights come on.
        keys.SetAxis("Vertical", 1f);
        var lit = new List<int>();
        var told = new List<int>();
        start.LampsChanged += told.Add;
        while (!start.LightsOut)
        {
            rt.Frame(0.02f);
            if (lit.Count == 0 || lit[^1] != start.LampsLit)
            {
                lit.Add(start.LampsLit);
            }

            // The gantry over the grid shows the same lamps.
            Assert.Equal(start.LampsLit, gantry.LitCount);

            if (!start.LightsOut)
            {
                Assert.All(field, e => Assert.True(e.Car!.InHandBrake && !e.Driver.Enabled, $"{e.Name} waits"));
                Assert.Equal(0.0, timing.RaceTime);
            }
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 0], lit);
        Assert.Equal([1, 2, 3, 4, 5, 0], told);
        Assert.InRange(start.GoAt, RaceStart.FirstLightAt + 4f + RaceStart.MinHold, RaceStart.FirstLightAt + 4f + RaceStart.MaxHold);
        Assert.All(field.Select((e, i) => Vector3.Distance(e.Car!.Transform.Position, grid[i])), d => Assert.True(d < 0.2f, $"moved {d} m on the grid"));
        Assert.True(timing.Player!.JumpStart);
        Assert.Equal(RaceStart.JumpPenalty, timing.Player.Penalty);

        // The lights are out: the drivers drive, the clock runs.
        for (int i = 0; i < 150; i++)
        {
            rt.Frame(0.02f);
        }

        Assert.True(timing.Started);
        Assert.All(field, e => Assert.Same(e.Driver, e.Car!.CarControl));
        Assert.All(field.Select((e, i) => Vector3.Distance(e.Car!.Transform.Position, grid[i])), d => Assert.True(d > 5f, $"moved only {d} m"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Catch_up_eases_off_only_cars_well_ahead_of_the_player_and_only_when_it_is_on(bool catchUp)
    {
        using var rt = Race(new RaceSetup { Opponents = 4, Grid = GridStart.Back, CatchUp = catchUp });
        var timing = Timing(rt);
        var field = timing.Entries.Where(e => !e.IsPlayer).ToList();
        var caps = field.Select(e => e.Driver.AIConfigAsset!.AIConfig.MaxSpeed).ToArray();

        // The player stays on the grid while the field drives off.
        var start = rt.FindObjectOfType<RaceStart>()!;
        while (!start.LightsOut || start.SinceGo < 40f)
        {
            rt.StepFixed(1);
        }

        var player = timing.Player!;
        for (int i = 0; i < field.Count; i++)
        {
            double gap = field[i].RaceDistance - player.RaceDistance;
            float cap = field[i].Driver.AIConfigAsset!.AIConfig.MaxSpeed;
            if (!catchUp || gap <= RaceCatchUp.NearGap)
            {
                Assert.Equal(caps[i], cap);
            }
            else
            {
                float top = field[i].Driver.AIPath!.Waypoints.Max(w => w.SpeedLimit);
                Assert.True(cap <= RaceCatchUp.Share(gap) * top + 0.01f, $"{field[i].Name} {gap:0} m ahead holds to {cap} m/s");
            }
        }

        // Each car has its own tuning when it is on, so easing one off leaves the rest be.
        Assert.True(field.Max(e => e.RaceDistance - player.RaceDistance) > RaceCatchUp.NearGap, "the field got away");
        Assert.Equal(catchUp, field.Select((e, i) => e.Driver.AIConfigAsset!.AIConfig.MaxSpeed < caps[i]).Any(eased => eased));
        var configs = field.Select(e => e.Driver.AIConfigAsset!.AIConfig).ToList();
        Assert.Equal(catchUp ? field.Count : field.Select(e => e.DriverFile).Distinct().Count(), configs.Distinct().Count());
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);
}
