using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Damage;

/// <summary>The engine part of the shipped cars and the truck: reached by hits on the front, shown as smoke, felt and heard as lost power.</summary>
public sealed class EngineDamageTests(ITestOutputHelper output)
{
    private static CarController Build(string name, float z = 0f, float yaw = 0f)
    {
        var tuning = name == "truck" ? TruckBuilder.LoadTuning() : CarTuningLoader.LoadCar(name);
        var at = new Vector3(0f, RoadCarBuilder.GroundOffset(tuning) + 0.02f, z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return name == "truck" ? TruckBuilder.Build(tuning, at, rotation) : (CarController)RoadCarBuilder.Build(tuning, at, rotation);
    }

    private static bool[] Smoke(CarController car)
    {
        var fx = car.GetComponentInChildren<CarVFX>()!;
        return [fx.EngineHealth75Particles!.SceneObject.ActiveSelf, fx.EngineHealth50Particles!.SceneObject.ActiveSelf, fx.EngineHealth25Particles!.SceneObject.ActiveSelf];
    }

    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    [InlineData("truck")]
    public void Every_shipped_car_has_an_engine_part_in_its_front_that_the_damage_and_the_effects_follow(string name)
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = Build(name);
        rt.StepFrames(2, 0.02f);

        var engine = car.EngineDamageableObject;
        Assert.NotNull(engine);
        Assert.Equal(typeof(DamageableObject), engine.GetType());
        Assert.Same(car.Transform, engine.Transform.Parent);
        float front = car.Wheels.Max(w => w.Transform.LocalPosition.Z);
        Assert.InRange(engine.Transform.LocalPosition.Z, front - 1f, front + 1.5f);
        Assert.Contains(car.GetComponent<VehicleDamageController>()!.Parts.ToArray(), p => p.DamageableObject == engine);
        Assert.Equal([false, false, false], Smoke(car));
        engine.SetDamage(engine.MaxDamage);
        Assert.Equal([true, false, false], Smoke(car));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // Driven at speed into a wall nose first, then tail first: a hard hit on the front costs the engine a quarter
    // (the most one batch may) and it smokes; the same hit on the back leaves it whole.
    [Theory]
    [InlineData("sedan", 100f)]
    [InlineData("hatchback", 100f)]
    [InlineData("sports", 100f)]
    [InlineData("truck", 120f)]
    public void A_hard_hit_on_the_front_reaches_the_engine_and_one_on_the_back_does_not(string name, float kmh)
    {
        foreach (bool nose in new[] { true, false })
        {
            using var rt = VehicleFixture.Create(out _);
            VehicleFixture.FlatGround(400f);
            var car = Build(name, 0f, nose ? 0f : 180f);
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, 12f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 5f);
            rt.StepFixed(1);

            // Coasting at the speed: the car's own controller stays out of it.
            car.Enabled = false;
            car.RB!.Velocity = new Vector3(0f, 0f, kmh / C.KPHMult);
            rt.RunFor(2.5f);

            float health = car.EngineDamageableObject!.HealthPercent;
            output.WriteLine($"{name} at {kmh} km/h, {(nose ? "nose" : "tail")} first: engine at {health:P0}, smoke {string.Join("/", Smoke(car))}");
            if (nose)
            {
                Assert.InRange(health, 0.5f, 0.75f);
                Assert.True(Smoke(car)[0] || Smoke(car)[1]);
                Assert.False(Smoke(car)[2]);
            }
            else
            {
                Assert.Equal(1f, health);
                Assert.Equal([false, false, false], Smoke(car));
            }
        }
    }

    // Each hard hit costs a quarter: the smoke darkens stage by stage while the car pulls weaker (slower after 4 s of
    // full throttle) and its open-throttle engine layer grows quieter; a dead engine drives nothing; a repair brings
    // it all back.
    [Fact]
    public void Each_stage_of_engine_damage_shows_more_smoke_and_costs_power_that_is_heard()
    {
        var speeds = new List<float>();
        var volumes = new List<float>();
        var stages = new List<bool[]>();
        for (int hits = 0; hits <= 4; hits++)
        {
            using var rt = VehicleFixture.Create(out _);
            var car = (CarController)VehicleFixture.RestingSedan(out _, new Vector3(0f, 0f, -80f));
            var driver = new TestDriver();
            car.CarControl = driver;
            rt.RunFor(0.3f);
            driver.Acceleration = 1f;
            rt.RunFor(0.6f);
            Assert.True(car.EngineIsOn);
            var engine = car.EngineDamageableObject!;
            for (int i = 0; i < hits; i++)
            {
                engine.SetDamage(100f);
            }

            float start = car.CurrentSpeed;
            rt.RunFor(4f);
            speeds.Add((car.CurrentSpeed - start) * C.KPHMult);
            volumes.Add(car.GetComponentInChildren<EngineLoadSFX>()!.LoadSource!.Volume);
            stages.Add(Smoke(car));
            output.WriteLine($"{hits} hits: engine {engine.HealthPercent:P0}, +{speeds[^1]:F1} km/h in 4 s, load layer {volumes[^1]:F3}, smoke {string.Join("/", stages[^1])}");

            if (hits == 4)
            {
                car.RestoreVehicle();
                rt.RunFor(1.5f);
                Assert.Equal(1f, engine.HealthPercent);
                Assert.Equal([false, false, false], Smoke(car));
            }
        }

        Assert.Equal([[false, false, false], [true, false, false], [false, true, false], [false, true, true], [false, true, true]], stages);
        for (int i = 1; i < 4; i++)
        {
            Assert.True(speeds[i] < speeds[i - 1] * 0.95f, $"{i} hits: +{speeds[i]} km/h against +{speeds[i - 1]}");
            Assert.True(volumes[i] < volumes[i - 1] * 0.95f, $"{i} hits: load layer {volumes[i]} against {volumes[i - 1]}");
        }

        Assert.InRange(speeds[4], -1f, 0.5f);
        Assert.Equal(0f, volumes[4], 3);
    }
}
