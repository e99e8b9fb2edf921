/*
 * Builds the motorbike from its tuning file and checks the fittings around the ride itself: engine
 * sounds, lamps, tyre smoke and skid marks, dents, part damage and repair. The tests share a
 * pattern: create a runtime, lay flat ground, build the bike, give it a scripted driver and start
 * the engine, then step time and read the components' state. Tests of effects and impacts also
 * need a following camera, set up before the ride. The error log is checked too, so a fitting that
 * fails with a logged error does not pass unnoticed.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Vehicles.Bike;

/// <summary>The motorbike's sounds, lamps, effects and damage, built from its car file as a car's are.</summary>
public sealed class BikeFittingsTests(ITestOutputHelper output)
{
    private static readonly string BikeFile = Path.Combine(CarTuningLoader.CarsFolder, BikeBuilder.BikeFile + ".json");

    /// <summary>
    /// The ground offset comes from the same tuning, so a changed wheel or suspension still starts
    /// at the right height. The bike faces +Z, and a negative z gives it a longer run over the
    /// ground.
    /// </summary>
    private static BikeController Build(CarTuning tuning, float z = 0f) =>
        BikeBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), z), Quaternion.Identity);

    // A camera behind the bike, so it is in sight: impact sounds and tyre particles are only for a vehicle seen.
    private static void Watch(Runtime rt, BikeController bike)
    {
        rt.Rendering.SkipDrawing = false;
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<Follow>().Target = bike.Transform;
    }

    /// <summary>
    /// Gives the farthest that a vertex has moved from its initial place, in metres, over the
    /// meshes whose object has this name. A name that matches no mesh also gives 0, so a renamed
    /// part would read as undented.
    /// </summary>
    private static float Dent(VehicleDamageController damage, string name)
    {
        float most = 0f;
        foreach (var e in damage.Meshes)
        {
            if (e.Transform.SceneObject.Name == name)
            {
                for (int i = 0; i < e.Verts.Length; i++)
                {
                    most = MathF.Max(most, Vector3.Distance(e.Verts[i], e.InitialVerts[i]));
                }
            }
        }

        return most;
    }

    [Fact]
    public void The_bike_plays_the_sound_section_of_its_file_and_a_clip_it_lacks_is_one_line()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround();
        // The file's text is edited before parsing: one clip name becomes unknown and another is
        // swapped for a different existing clip. The quoted text must match the file exactly,
        // spaces included, or the replacement does nothing and the checks below fail.
        string json = File.ReadAllText(BikeFile).Replace("\"high\": \"engine-smooth-high\"", "\"high\": \"engine-nope\"", StringComparison.Ordinal)
            .Replace("\"low\": \"engine-smooth-low\"", "\"low\": \"engine-small-low\"", StringComparison.Ordinal);
        var tuning = CarTuningLoader.Parse(json, "cars/bikes/bike.json");
        var bike = Build(tuning);
        bike.StartEngine();
        rt.RunFor(1f);

        Assert.Equal(["[Karo Street 650] sound table 'sound.engine.high' names the clip 'engine-nope', which does not exist; it is left out"], log.Messages(LogLevel.Error));
        var sfx = Assert.IsType<CarSFX>(bike.VehicleSFX);
        // The unknown high clip gets no source, while the low and medium ones keep their order.
        // The swapped low clip shows that the names come from the file and not from a fixed set.
        Assert.Equal([SoundNames.EngineSmallLow, SoundNames.EngineSmoothMedium], sfx.EngineSources.Select(s => s.Clip?.Name));
        Assert.True(sfx.EngineSources[0].IsPlaying);
        Assert.Equal(7, sfx.GroundSounds.Count);
        Assert.NotNull(sfx.DefaultCollisionClip);

        // True to the revs: pitch 1 at the loops' 3000 rpm, so the bike's 10000 rpm asks for more than a source plays (3).
        Assert.Equal(tuning.Engine!.MinRPM / SoundLibrary.EngineLoopRpm, sfx.MinEnginePitch, 4);
        Assert.Equal(tuning.Engine.MaxRPM / SoundLibrary.EngineLoopRpm, sfx.MaxEnginePitch, 4);
    }

    [Fact]
    public void The_lamps_light_in_their_groups_the_headlamp_throws_a_beam_and_the_indicators_blink()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround();
        var bike = Build(BikeBuilder.LoadTuning());
        rt.StepFrames(2, 0.02f);

        var lighting = bike.GetComponent<CarLighting>()!;
        Assert.Same(bike, lighting.Car);
        // The counts are main, brake, left, right and reverse, in that order; the bike has no
        // reverse lamp.
        Assert.Equal([2, 1, 2, 2, 0], new[] { lighting.MainLights.Count, lighting.BrakeLights.Count, lighting.LeftTurnLights.Count, lighting.RightTurnLights.Count, lighting.ReverseLights.Count });
        // Two lamps belong to the main group but only one carries a light object, so the beam is
        // found by that object and not by its position in the list.
        var beam = Assert.Single(lighting.MainLights, l => l.LightGO is not null).LightGO!;
        Assert.Equal(LightType.Spot, beam.GetComponent<Light>()!.Type);
        Assert.False(beam.ActiveSelf);

        lighting.SwitchMainLights();
        lighting.TurnsEnable(TurnsStates.Left);
        rt.StepFrames(2, 0.02f);
        Assert.True(beam.ActiveSelf);
        Assert.All(lighting.MainLights, l => Assert.True(l.LightIsOn));
        Assert.All(lighting.LeftTurnLights, l => Assert.True(l.LightIsOn));
        // The indicators were lit after 0.04 s; these 30 frames bring the time to 0.64 s, which
        // falls in the dark part of the blink. A changed blink period would need another frame
        // count here. The right side must stay dark throughout the left signal.
        rt.StepFrames(30, 0.02f);
        Assert.All(lighting.LeftTurnLights, l => Assert.False(l.LightIsOn));
        Assert.All(lighting.RightTurnLights, l => Assert.False(l.LightIsOn));

        // The brake lamp follows the brake.
        var driver = new TestDriver { Acceleration = 1f };
        bike.CarControl = driver;
        bike.StartEngine();
        rt.RunFor(2f);
        // The bike is under throttle here, so the lamp must be dark before the brake is applied;
        // otherwise a lamp that is lit all the time would pass.
        var brake = Assert.Single(lighting.BrakeLights);
        Assert.False(brake.LightIsOn);
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        rt.RunFor(0.2f);
        Assert.True(brake.LightIsOn);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // The rear model rides on the swing arm: hung where the suspension rests, it sank 7 cm into the road and took
    // the skid mark (laid 5 cm above the bottom of the model) under the asphalt.
    [Fact]
    public void A_locked_rear_wheel_smokes_and_lays_its_mark_on_the_road()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround(600f);
        var bike = Build(BikeBuilder.LoadTuning(), -250f);
        Watch(rt, bike);
        var driver = new TestDriver { Acceleration = 1f };
        bike.CarControl = driver;
        bike.StartEngine();
        rt.RunFor(0.5f);
        while (bike.CurrentSpeed < 50f / 3.6f)
        {
            rt.StepFrames(1, 0.02f);
        }

        // The smoke effect belongs to the ground under the rear wheel. Its count is taken before
        // the wheel locks, so particles left from the hard start are not taken for smoke from the
        // skid.
        var slip = bike.Wheels[1].CurrentGroundConfig!.SlipParticles!;
        int smokeBefore = slip.ParticleCount;
        driver.Acceleration = 0f;
        driver.HandBrake = true;
        var vfx = bike.GetComponentInChildren<CarVFX>()!;
        // A trail appears only once the wheel really slides, so up to 100 frames, 2 s, are allowed
        // for it. The 20 frames after the loop give the mark time to grow past five points.
        for (int i = 0; i < 100 && vfx.ActiveTrails[bike.Wheels[1]] is null; i++)
        {
            rt.StepFrames(1, 0.02f);
        }

        rt.StepFrames(20, 0.02f);
        var mark = vfx.ActiveTrails[bike.Wheels[1]];
        Assert.NotNull(mark);
        // The hand brake locks the rear wheel alone, so the front one must leave no mark.
        Assert.Null(vfx.ActiveTrails[bike.Wheels[0]]);
        Assert.True(mark.PositionCount > 5, $"{mark.PositionCount} points");
        for (int i = 0; i < mark.PositionCount; i++)
        {
            // The road is at height 0. A mark laid 5 cm above a model that had sunk 7 cm would be
            // at -0.02 and fail the lower bound.
            Assert.InRange(mark.GetPosition(i).Y, 0.02f, 0.09f);
        }

        Assert.True(slip.ParticleCount > smokeBefore, $"{slip.ParticleCount} smoke particles, {smokeBefore} before");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_crash_into_a_wall_dents_the_bodywork_and_hurts_its_parts_and_the_repair_puts_all_back()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround(600f);
        var bike = Build(BikeBuilder.LoadTuning(), -250f);
        Watch(rt, bike);
        var driver = new TestDriver();
        bike.CarControl = driver;
        bike.StartEngine();
        rt.RunFor(1f);
        var wall = new SceneObject("Wall");
        // The wall is 1 m thick, so its near face is 39.5 m ahead of the bike's origin. It starts
        // below the road and reaches well above the bike, which therefore cannot pass under or
        // over it.
        wall.Transform.Position = bike.Transform.Position + new Vector3(0f, 1f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
        var damage = bike.GetComponent<VehicleDamageController>()!;
        // Copied before the crash, so the checks after the repair look at the same parts even if
        // the controller's own list changes meanwhile.
        var parts = damage.Parts.ToArray().Select(p => p.DamageableObject).ToArray();
        var mass = bike.RB!.Mass;
        for (int i = 0; i < 500 && !bike.InCrash; i++)
        {
            // Full throttle up to 50 km/h and coasting above it keep the impact speed close to the
            // same from run to run.
            driver.Acceleration = bike.CurrentSpeed < 50f / 3.6f ? 1f : 0f;
            rt.StepFrames(1, 0.02f);
        }

        rt.RunFor(1f);
        var dents = new[] { "Tank", "Legs", "Exhaust", "Seat", "RearGuard" }.ToDictionary(n => n, n => Dent(damage, n));
        output.WriteLine("dents: " + string.Join(", ", dents.Select(d => $"{d.Key} {d.Value * 100f:F1} cm")));
        output.WriteLine("hurt: " + string.Join(", ", parts.Where(p => p.HealthPercent < 1f).Select(p => $"{p.Name} {p.HealthPercent:P0}")));
        Assert.True(bike.InCrash);
        Assert.True(dents["Tank"] > 0.02f && dents["Legs"] > 0.02f, "the front's bodywork is not dented");
        // Exactly 0, not merely small: a frontal hit must leave the vertices at the far end
        // untouched.
        Assert.Equal(0f, dents["RearGuard"]);
        Assert.Contains(parts, p => p.Name == "HeadLight" && p.HealthPercent < 1f);
        Assert.True(bike.EngineDamageableObject!.HealthPercent < 1f);

        // A wheel torn off too, then the repair.
        bike.FrontWheel.Kill();
        rt.RunFor(0.5f);
        bike.RestoreVehicle();
        rt.RunFor(2f);

        foreach (var e in damage.Meshes)
        {
            // Compares the mesh that is drawn, not the controller's working vertices, so a repair
            // that forgot to write them back would fail.
            Assert.Equal(e.InitialVerts, e.Mesh.Vertices);
        }

        Assert.All(parts, p => Assert.Equal(1f, p.HealthPercent));
        Assert.False(bike.FrontWheel.IsDead);
        // The body must again have the mass read before the crash and move freely, after both a
        // crash and a lost wheel.
        Assert.Equal(mass, bike.RB.Mass);
        Assert.False(bike.RB.IsKinematic);
        Assert.True(bike.Transform.Up.Y > 0.99f, $"up {bike.Transform.Up}");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // The repair stops the bike dead and lifts it: read as a change of velocity in one step, it was a crash.
    [Theory]
    [InlineData(30f)]
    [InlineData(80f)]
    public void A_repair_while_riding_is_no_crash_and_the_bike_rides_on(float kmh)
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround(1200f);
        var bike = Build(BikeBuilder.LoadTuning(), -550f);
        var driver = new TestDriver { Acceleration = 1f };
        bike.CarControl = driver;
        bike.StartEngine();
        int crashes = 0;
        // Subscribed before the ride starts, so a crash raised at any point counts, including one
        // that is over again by the time InCrash is read.
        bike.OnCrashAction += () => crashes++;
        rt.RunFor(0.5f);
        for (int i = 0; i < 2000 && bike.CurrentSpeed < kmh / 3.6f; i++)
        {
            rt.StepFixed(1);
        }

        bike.RestoreVehicle();
        rt.RunFor(3f);
        Assert.Equal(0, crashes);
        Assert.False(bike.InCrash);
        // The throttle stays fully open through the repair, so the bike has to pull away again
        // from a standstill. The limit of 4 m/s is 14.4 km/h.
        Assert.True(bike.CurrentSpeed > 4f, $"{bike.CurrentSpeed * 3.6f:F1} km/h three seconds after the repair");
        Assert.True(bike.Transform.Up.Y > 0.95f);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    private sealed class Follow : Behaviour
    {
        public Transform? Target;

        protected override void OnLateFrame()
        {
            base.OnLateFrame();
            if (Target is { } t)
            {
                // The offset is in world axes and does not turn with the bike, which is enough for
                // rides along +Z. The position is set before LookAt because the view direction
                // depends on it.
                Transform.Position = t.Position + new Vector3(2f, 2f, -6f);
                Transform.LookAt(t.Position);
            }
        }
    }
}
