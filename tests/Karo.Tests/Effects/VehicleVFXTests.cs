/*
 * Checks the particles and skid trails that vehicles produce: tyre smoke, trail reuse, engine
 * smoke stages, exhaust and impact bursts. World builds the ground, its surface record and a
 * camera, and Car then builds a test car with a trail template and emitters attached, so the tests
 * call World before Car. Time is advanced in frames of 0.02 s, and the frame counts are chosen
 * against fade times, particle lifetimes and start durations. Results are read from particle
 * counts, from which objects are active, and from the trail collections of the effects component.
 * The lookup of impact rows is tested on a bare component without a vehicle.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Effects;

public sealed class VehicleVFXTests
{
    private static ParticleSystem Emitter(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        var ps = obj.AddComponent<ParticleSystem>();
        // Nothing plays by itself, so particles found later were caused by the effects code.
        ps.Main.PlayOnAwake = false;
        ps.Main.Looping = false;
        ps.Main.Duration = 0.1f;
        // Two seconds is as long as the 100 frames that the impact test runs after its push, so a
        // burst set off in that run can still be counted at its end.
        ps.Main.StartLifetime = 2f;
        ps.Main.StartSize = 0.5f;
        ps.Main.MaxParticles = 100000;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 1000f;
        return ps;
    }

    // Flat asphalt whose record carries tyre particles, and a camera that sees the origin.
    private static GroundConfig World(out ParticleSystem idle, out ParticleSystem slip)
    {
        var (i, s) = (Emitter("Idle"), Emitter("Slip"));
        var config = new GroundConfig { GroundType = GroundType.Asphalt, WheelStiffness = 1f, IdleParticles = i, SlipParticles = s };
        TestRuntime.Add<GroundDetection>("GroundDetection", g => g.Configs.Add(config));
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at y = -0.5, which puts the ground surface at y = 0.
        ground.Transform.Position = new Vector3(0.3f, -0.5f, 0.7f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 6f, -30f);
        eye.AddComponent<Camera>();
        (idle, slip) = (i, s);
        // The record is handed back so that a test can change its mark colour or temperature
        // setting before it builds the car.
        return config;
    }

    private static CarVFX Effects(CarController car) => car.GetComponentInChildren<CarVFX>()!;

    // The test car with car effects: a skid template fading in 1 s and the three engine smoke stages.
    private static CarController Car(TestDriver? driver = null) => TestCarBuilder.Build(Vector3.Zero, driver, car =>
    {
        // Drawn, so a camera sees the car.
        car.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial = new Material("Shell");
        var fx = car.SceneObject.CreateChild("Effects");
        var trail = fx.CreateChild("Skid").AddComponent<TrailRenderer>();
        trail.Time = 1f;
        var engine = car.SceneObject.CreateChild("Engine").AddComponent<DamageableObject>();
        // The engine is assigned as part of the setup, next to the effects component whose smoke
        // stages follow its health.
        car.EngineDamageableObject = engine;
        var vfx = fx.AddComponent<CarVFX>();
        vfx.TrailRef = trail;
        vfx.EngineHealth75Particles = Emitter("Smoke75", fx.Transform);
        vfx.EngineHealth50Particles = Emitter("Smoke50", fx.Transform);
        vfx.EngineHealth25Particles = Emitter("Smoke25", fx.Transform);
        vfx.ExhaustParticles.Add(Emitter("Exhaust", fx.Transform));
    });

    [Fact]
    public void Released_trails_stay_for_their_fade_time_and_are_reused_first_released_first()
    {
        using var rt = TestRuntime.Create();
        var rubber = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        World(out _, out _).SkidMarkColor = rubber;
        var car = Car();
        rt.StepFrames(10, 0.02f);
        var vfx = Effects(car);
        // The template itself must stay hidden; wheels get trails of their own.
        Assert.False(vfx.TrailRef!.SceneObject.ActiveSelf);
        var (w0, w1) = (car.Wheels[0], car.Wheels[1]);

        vfx.UpdateTrail(w0, true);
        vfx.UpdateTrail(w1, true);
        // Each trail is remembered here because its wheel's entry turns to null on release.
        var (t0, t1) = (vfx.ActiveTrails[w0]!, vfx.ActiveTrails[w1]!);
        Assert.NotSame(t0, t1);
        Assert.Same(w0.Transform, t0.Transform.Parent);
        // From the centre of the visible wheel, go down by the radius to the contact point and
        // back up by the small offset, all along the wheel's own up axis.
        var mark = w0.WheelView!.Transform.Position + w0.Transform.Up * (VehicleVFX.OffsetHitHeightForTrail - w0.Radius);
        Assert.Equal(mark, t0.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(rubber, t0.StartColor); // the surface's mark colour

        vfx.UpdateTrail(w0, false);
        vfx.UpdateTrail(w1, false);
        Assert.Null(vfx.ActiveTrails[w0]);
        // A released trail moves from the wheel to the shared holder, so the mark stays on the
        // ground while the car drives on.
        Assert.Same(vfx.ParentForEffects, t0.Transform.Parent);
        Assert.Equal("Effects for TestCar", vfx.ParentForEffects!.SceneObject.Name);
        Assert.Equal("Effects Holder", vfx.ParentForEffects.Parent!.SceneObject.Name);
        // 40 frames make 0.8 s, less than the 1 s fade, so the trail may not be handed out yet.
        // The 20 frames further down bring it to 1.2 s, past the fade.
        rt.StepFrames(40, 0.02f);
        Assert.True(t0.SceneObject.ActiveSelf); // still fading
        Assert.Empty(vfx.FreeTrails);
        rt.StepFrames(20, 0.02f);
        Assert.Equal([t0, t1], vfx.FreeTrails);
        Assert.False(t0.SceneObject.ActiveSelf);

        vfx.UpdateTrail(w1, true);
        // Wheel 1 used t1 before but now gets t0: the trail released first is taken first,
        // whichever wheel asks.
        Assert.Same(t0, vfx.ActiveTrails[w1]);
        Assert.True(t0.SceneObject.ActiveSelf);
        // Old points must be gone, or the reused trail would draw a line from the previous mark to
        // the new one.
        Assert.Equal(0, t0.PositionCount);
    }

    // Sliding sideways: every grounded wheel slips.
    private static void Slide(Runtime rt, CarController car)
    {
        // One second lets the car settle on its wheels before it is pushed sideways. Only three
        // frames follow, so the wheels are still slipping when the caller looks.
        rt.StepFrames(50, 0.02f);
        car.RB!.Velocity = new Vector3(9f, 0f, 0f);
        rt.StepFrames(3, 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sliding_car_marks_the_ground_unless_told_not_to_but_smokes_either_way(bool stopEmitFX)
    {
        using var rt = TestRuntime.Create();
        World(out _, out var slip);
        var car = Car();
        foreach (var wheel in car.Wheels)
        {
            wheel.StopEmitFX = stopEmitFX;
        }

        Slide(rt, car);
        Assert.All(car.Wheels, w => Assert.True(w.HasSideSlip));
        // At least two particles for each of the four wheels, required with StopEmitFX on as well,
        // since the flag holds back marks and not smoke.
        Assert.True(slip.ParticleCount >= 8);
        Assert.Equal(stopEmitFX ? 0 : 4, Effects(car).ActiveTrails.Values.Count(t => t is not null));
    }

    [Fact]
    public void A_dead_wheel_and_a_reset_release_their_trails()
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var car = Car();
        var vfx = Effects(car);
        Slide(rt, car);
        // Taken before the kill, because afterwards the wheel's entry no longer leads to the
        // trail.
        var trail = vfx.ActiveTrails[car.Wheels[0]]!;
        car.Wheels[0].Kill();
        rt.StepFrames(1, 0.02f);
        Assert.Null(vfx.ActiveTrails[car.Wheels[0]]);
        Assert.Same(vfx.ParentForEffects, trail.Transform.Parent);

        car.ResetVehicle();
        Assert.All(vfx.ActiveTrails.Values, Assert.Null);
        // Four children for four wheels: the killed wheel's trail and the three released by the
        // reset are all under the holder, and no extra trail was made.
        Assert.Equal(4, vfx.ParentForEffects!.ChildCount);
    }

    [Fact]
    public void No_marks_in_the_air()
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var car = Car();
        rt.StepFrames(50, 0.02f);
        // The sideways speed is the same as in Slide, so the missing ground contact is what must
        // prevent the marks. In the 0.2 s that follow, the car falls only a fraction of the 30
        // units it was lifted.
        car.RB!.Position += new Vector3(0f, 30f, 0f);
        car.RB.Velocity = new Vector3(9f, 0f, 0f);
        rt.StepFrames(10, 0.02f);
        Assert.All(Effects(car).ActiveTrails.Values, Assert.Null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cold_tyre_on_a_temperature_dependent_surface_emits_only_dead_particles(bool temperatureDependent)
    {
        using var rt = TestRuntime.Create();
        // Set before the car is built, so the first particles already follow this setting.
        World(out var idle, out _).TemperatureDependent = temperatureDependent;
        Car();
        rt.StepFrames(50, 0.02f);
        if (temperatureDependent)
        {
            Assert.Equal(0, idle.ParticleCount); // size 1, lifetime 0: gone at once
        }
        else
        {
            // Without this check the loop below would pass on an empty list.
            Assert.True(idle.ParticleCount > 0);
            foreach (var p in idle.Particles)
            {
                // The emitter's own start size is 0.5, so a size of 1 or more has to come from the
                // effects code.
                Assert.True(p.StartSize >= 1f);
                Assert.InRange(p.Lifetime, 0f, 2f);
            }
        }
    }

    [Fact]
    public void Engine_smoke_comes_in_three_stages()
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var car = Car();
        var vfx = Effects(car);
        // A local function, so each call reads the current state of the three stages, in the order
        // 75, 50, 25.
        bool[] Shown() => [vfx.EngineHealth75Particles!.SceneObject.ActiveSelf, vfx.EngineHealth50Particles!.SceneObject.ActiveSelf, vfx.EngineHealth25Particles!.SceneObject.ActiveSelf];
        Assert.Equal([false, false, false], Shown());
        var engine = car.EngineDamageableObject!;
        // Damage adds up to 20, 40, 60 and 80. The first step shows nothing and the second lights
        // the 75 stage. The third swaps it for the 50 stage, and the fourth adds the 25 stage
        // while the 50 stage stays on.
        foreach (var (damage, expected) in new[]
        {
            (20f, new[] { false, false, false }), (20f, new[] { true, false, false }),
            (20f, new[] { false, true, false }), (20f, new[] { false, true, true }),
        })
        {
            engine.SetDamage(damage);
            Assert.Equal(expected, Shown());
        }

        engine.RestoreObject();
        Assert.Equal([false, false, false], Shown());
    }

    // A kill (the engine on a panel torn off, or killed by code) raises the change with the old health still set;
    // the death that follows must show the last stage.
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_killed_engine_shows_heavy_smoke_and_fire(float damageBefore)
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var car = Car();
        var vfx = Effects(car);
        var engine = car.EngineDamageableObject!;
        // One row kills an engine that has taken no damage, the other one that has taken 30; the
        // result must not depend on the stage reached before.
        engine.SetDamage(damageBefore);

        engine.Kill();
        // The light 75 stage has to be off here, because the heavier stages replace it rather than
        // add to it.
        Assert.Equal(
            [false, true, true],
            [vfx.EngineHealth75Particles!.SceneObject.ActiveSelf, vfx.EngineHealth50Particles!.SceneObject.ActiveSelf, vfx.EngineHealth25Particles!.SceneObject.ActiveSelf]);

        engine.RestoreObject();
        Assert.False(vfx.EngineHealth50Particles.SceneObject.ActiveSelf || vfx.EngineHealth25Particles.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_engine_start_puffs_exhaust_smoke_in_its_second_half()
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var car = Car();
        rt.StepFrames(5, 0.02f);
        var exhaust = Effects(car).ExhaustParticles[0];
        // Drops whatever the first five frames emitted, so that only the engine start is counted.
        exhaust.Clear();
        Effects(car).OnStartEngine(0.4f);
        // 9 frames are 0.18 s, just short of the middle of the 0.4 s start, so nothing may have
        // come out yet. The next 12 reach 0.42 s, past its end; the second half spans about 10
        // frames, and at one particle a frame that gives 9 to 11.
        rt.StepFrames(9, 0.02f);
        Assert.Equal(0, exhaust.ParticleCount);
        rt.StepFrames(12, 0.02f);
        Assert.InRange(exhaust.ParticleCount, 9, 11);
        rt.StepFrames(10, 0.02f);
        // The same range again after 10 more frames: emission has stopped, and with a lifetime of
        // 2 s no particle has expired.
        Assert.InRange(exhaust.ParticleCount, 9, 11);
    }

    [Fact]
    public void Exhaust_smokes_only_while_the_engine_pulls()
    {
        using var rt = TestRuntime.Create();
        World(out _, out _);
        var driver = new TestDriver();
        var car = Car(driver);
        var exhaust = Effects(car).ExhaustParticles[0];
        rt.StepFrames(50, 0.02f);
        // Smoke from the settling second is discarded, so the zero below speaks for the idling
        // engine alone.
        exhaust.Clear();
        rt.StepFrames(20, 0.02f);
        Assert.Equal(0, exhaust.ParticleCount);

        driver.Acceleration = 1f;
        rt.StepFrames(20, 0.02f);
        Assert.True(car.EngineLoad >= 0.1f);
        // No more than one particle a frame over 20 frames; the lower limit leaves up to ten
        // frames for the load to build up.
        Assert.InRange(exhaust.ParticleCount, 10, 20);
    }

    [Fact]
    public void Effects_need_a_vehicle_and_car_effects_a_car()
    {
        using var rt = VehicleFixture.Create(out var log);
        var loose = TestRuntime.Add<VehicleVFX>("Loose effects");
        var box = VehicleFixture.FloatingBox(Vector3.One);
        // The box has a vehicle controller but is no car, which is enough for VehicleVFX and not
        // for CarVFX.
        var onBox = TestRuntime.Add<CarVFX>("Box effects", parent: box.Transform);
        Assert.False(loose.Enabled);
        Assert.False(onBox.Enabled);
        // Both messages carry the same text, so the object name in brackets is what tells the two
        // components apart.
        Assert.Equal(
            ["[Loose effects] VehicleVFX without VehicleController in parent", "[Box effects] VehicleVFX without VehicleController in parent"],
            log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// In the first row the total speed is about 12, which would fall in the "High" range of 3 to
    /// 100, but only 0.3 of it points into the wall, so "Low" must play. The second row has 10 into
    /// the wall and gives "High".
    /// </summary>
    [Theory]
    [InlineData(12f, 0.3f, "Low")]
    [InlineData(0.5f, 10f, "High")]
    public void An_impact_is_measured_along_the_contact_normal(float alongWall, float intoWall, string expected)
    {
        using var rt = VehicleFixture.Create(out _);
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 2f, -20f);
        eye.AddComponent<Camera>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(50f, 4f, 1f);
        var box = VehicleFixture.FloatingBox(Vector3.One, new Vector3(0f, 0f, 1.9f));
        var vfx = TestRuntime.Add<VehicleVFX>("Effects", v =>
        {
            v.DefaultCollisionParticles = Emitter("Default");
            // A mask of -1 has every bit set, so the layer cannot decide and the speed range alone
            // picks the row.
            v.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = Emitter("Low"), CollisionLayer = -1, MinMagnitudeCollision = 0f, MaxMagnitudeCollision = 3f });
            v.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = Emitter("High"), CollisionLayer = -1, MinMagnitudeCollision = 3f, MaxMagnitudeCollision = 100f });
        }, box.Transform);
        // 0.6 s takes the vehicle past the half second after which its visibility is first
        // sampled.
        rt.StepFrames(30, 0.02f);
        box.RB!.Velocity = new Vector3(alongWall, 0f, intoWall);
        rt.StepFrames(100, 0.02f);
        var played = new[] { vfx.DefaultCollisionParticles!, vfx.CollisionParticlesList[0].Particles!, vfx.CollisionParticlesList[1].Particles! }
            .Where(p => p.ParticleCount > 0).Select(p => p.Name);
        // Exactly one name is expected, so the default burst and the other row must both have
        // stayed silent.
        Assert.Equal([expected], played);
    }

    /// <summary>
    /// Magnitude 3 is the upper limit of "Low" and the lower limit of "High" and goes to "High", so
    /// ranges include their minimum and exclude their maximum. "Shadowed" repeats the "High" row
    /// and is never returned, because the first match wins. Layer 5 misses the mask 1 &lt;&lt; 4,
    /// and 50 is above both ranges, so these two rows get the default.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, "Low")]
    [InlineData(4, 3f, "High")]
    [InlineData(5, 1f, "Default")]
    [InlineData(4, 50f, "Default")]
    public void Impact_rows_match_by_layer_and_speed_range_in_order(int layer, float magnitude, string expected)
    {
        using var rt = TestRuntime.Create();
        var vfx = new VehicleVFX { DefaultCollisionParticles = Emitter("Default") };
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = Emitter("Low"), CollisionLayer = 1 << 4, MinMagnitudeCollision = 0f, MaxMagnitudeCollision = 3f });
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = Emitter("High"), CollisionLayer = 1 << 4, MinMagnitudeCollision = 3f, MaxMagnitudeCollision = 20f });
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = Emitter("Shadowed"), CollisionLayer = 1 << 4, MinMagnitudeCollision = 3f, MaxMagnitudeCollision = 20f });
        Assert.Equal(expected, vfx.GetParticlesForCollision(layer, magnitude)!.Name);
    }
}
