/*
 * Runs one coupling cycle in the simulation: a truck reverses to a parked trailer, hitches it,
 * tows it through a right-angle corner, stops and leaves it standing. The test steers through a
 * TestDriver set as the truck's CarControl, writing pedal and steering values before a step and
 * reading speed, heading and joint state around it. Each stage starts from the pose and the joint
 * the previous one left, so the stages can't be reordered. A step lasts 0.02 s, which turns the
 * loop limits into time limits.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Vehicles.Trailer;

public sealed class TruckTowingTests(ITestOutputHelper output)
{
    [Fact]
    public void The_truck_backs_onto_the_parked_trailer_tows_it_round_a_corner_at_30_kmh_and_leaves_it()
    {
        using var rt = VehicleFixture.Create(out var log);
        // The route goes 80 m forward before the turn and then out to X = 60. The default 200 m
        // slab ends 100 m from the origin, which leaves little room for that.
        VehicleFixture.FlatGround(600f);
        var tuning = TruckBuilder.LoadTuning();
        float rest = RoadCarBuilder.GroundOffset(tuning);
        var trailer = TrailerBuilder.Build(tuning, new Vector3(0f, rest, 0f), Quaternion.Identity);
        // This holds the live transform, not a copied position, so later distance checks follow
        // the trailer as it moves.
        var kingpin = trailer.TrailerConnectorPosition!.Transform;

        // The truck stands ahead, its hitch 6 m in front of the kingpin.
        var hitchLocal = TruckBuilder.HitchPoint(tuning);
        var truckAt = new Vector3(0f, rest, kingpin.Position.Z + 6f - hitchLocal.Z);
        var driver = new TestDriver();
        var truck = TruckBuilder.Build(tuning, truckAt, Quaternion.Identity);
        truck.CarControl = driver;
        int events = 0;
        truck.OnConnectTrailer += () => events++;
        truck.StartEngine();
        rt.RunFor(1f);
        Assert.False(truck.CanConnectTrailer);
        Assert.All(trailer.Wheels, w => Assert.Equal(w.MaxBrakeTorque, w.CurrentBrakeTorque));

        // Back up slowly until the hitch is under the kingpin.
        float Gap()
        {
            // Height is dropped: only the horizontal offset decides when the hitch is under the
            // kingpin.
            var d = truck.TrailerConnectorPosition!.Transform.Position - kingpin.Position;
            return new Vector2(d.X, d.Z).Length();
        }

        int steps = 0;
        // At most 1500 steps, or 30 s. If the truck never gets there, the loop simply ends and the
        // reach check below fails.
        while (Gap() > 0.3f && steps++ < 1500)
        {
            float speed = truck.CurrentSpeed;
            driver.Acceleration = 0f;
            // CurrentSpeed is a magnitude, so it is positive in reverse too. Pedal below 1.2 m/s
            // and none above keeps the truck creeping.
            driver.BrakeReverse = speed < 1.2f ? 0.35f : 0f;
            rt.StepFixed(1);
        }

        driver.BrakeReverse = 0f;
        driver.Acceleration = 0f;
        driver.HandBrake = true;
        rt.RunFor(0.5f);
        output.WriteLine($"backed in {steps * 0.02f:F1} s, hitch-kingpin gap {Gap():F2} m, in reach {truck.CanConnectTrailer}");
        Assert.True(truck.CanConnectTrailer);
        Assert.Same(trailer, truck.NearestTrailer);

        // The same call connects and, further down, disconnects. OnConnectTrailer fires during the
        // call in both cases, hence a count of 1 here and 2 at the end.
        truck.TryConnectDisconnectTrailer();
        Assert.Equal(1, events);
        // Coupling takes a number of steps, during which AfterJointCreate stays true. It gets 250
        // steps (5 s) to clear before the joint is judged.
        for (int i = 0; i < 250 && trailer.AfterJointCreate; i++)
        {
            rt.StepFixed(1);
        }

        Assert.False(trailer.AfterJointCreate);
        rt.RunFor(0.5f);
        var joint = trailer.ConfigurableJoint!;
        output.WriteLine($"hitched: connector gap {Vector3.Distance(truck.TrailerConnectorPosition!.Transform.Position, kingpin.Position):F3} m, leg at {trailer.TrailerSupportObject!.Transform.LocalPosition.Y:F2}");

        // The truck's lamps drive the trailer's.
        var trailerLamps = trailer.GetComponentsInChildren<LightObject>();
        truck.Lighting!.SetActiveMainLights(true);
        Assert.All(trailerLamps.Where(l => l.CarLightType == CarLightType.Main), l => Assert.True(l.LightIsOn));

        // Tow: 30 km/h straight ahead, then a right turn to heading 90°, then straight on.
        driver.HandBrake = false;
        const float Target = 30f / 3.6f;
        float maxArticulation = 0f, maxSpeed = 0f, articulationAfter = 0f, maxForce = 0f;
        for (int i = 0; i < 60 * 50; i++)
        {
            float heading = truck.Transform.EulerAngles.Y;
            // In the turn the truck heads for +X and stays beyond the 80 m mark, so the wanted
            // heading doesn't flip back to 0.
            float wanted = truck.Transform.Position.Z > truckAt.Z + 80f ? 90f : 0f;
            float error = Mathf.DeltaAngle(heading, wanted);
            // Steering is proportional to the heading error: 10° gives 0.4, and from 25° it is
            // full lock, as at the start of the corner (90 / 25 = 3.6, clamped to 1).
            driver.Horizontal = Math.Clamp(error / 25f, -1f, 1f);
            float v = truck.CurrentSpeed;
            // Throttle is full until about 1.7 m/s below the target of 8.33 m/s, then fades to 0.
            // The brake joins in only above target + 1, so the two pedals are never pressed
            // together.
            driver.Acceleration = Math.Clamp((Target - v) * 0.6f, 0f, 1f);
            driver.BrakeReverse = v > Target + 1f ? Math.Clamp((v - Target) * 0.3f, 0f, 1f) : 0f;
            rt.StepFixed(1);

            float articulation = MathF.Abs(Mathf.DeltaAngle(truck.Transform.EulerAngles.Y, trailer.Transform.EulerAngles.Y));
            maxArticulation = MathF.Max(maxArticulation, articulation);
            maxSpeed = MathF.Max(maxSpeed, v);
            maxForce = MathF.Max(maxForce, joint.CurrentForce);
            articulationAfter = articulation;
            Assert.True(EngineObject.IsAlive(joint), $"the joint broke at step {i}");
            if (truck.Transform.Position.X > 60f)
            {
                break;
            }
        }

        output.WriteLine($"towed round the corner: truck at {truck.Transform.Position}, heading {truck.Transform.EulerAngles.Y:F1}°, trailer heading {trailer.Transform.EulerAngles.Y:F1}°");
        output.WriteLine($"largest articulation {maxArticulation:F1}°, at the end {articulationAfter:F1}°, top speed {maxSpeed * 3.6f:F1} km/h, largest joint force {maxForce / 1000f:F0} kN (breaks at {trailer.JointConfig.BrakeForce / 1000f:F0} kN)");
        Assert.True(truck.Transform.Position.X > 60f, "the truck never made it round the corner");
        Assert.InRange(Mathf.DeltaAngle(truck.Transform.EulerAngles.Y, 90f), -8f, 8f);
        // The lower bound shows that the trailer really swung on its hitch, the upper one that the
        // rig didn't fold up.
        Assert.InRange(maxArticulation, 20f, 75f);
        Assert.True(articulationAfter < 10f, $"articulation {articulationAfter:F1}° after the corner");
        Assert.InRange(maxSpeed * 3.6f, 28f, 34f);
        Assert.True(Vector3.Distance(truck.TrailerConnectorPosition!.Transform.Position, kingpin.Position) < 0.1f);

        // Stop and leave the trailer: it brakes, lowers its leg and its lamps go dark.
        for (int i = 0; i < 500 && truck.CurrentSpeed > 0.05f; i++)
        {
            driver.Acceleration = 0f;
            driver.Horizontal = 0f;
            driver.BrakeReverse = 1f;
            rt.StepFixed(1);
        }

        driver.BrakeReverse = 0f;
        driver.HandBrake = true;
        truck.TryConnectDisconnectTrailer();
        Assert.Equal(2, events);
        // The lamps must be dark as soon as the call returns, while the joint, the brakes and the
        // leg are checked after two more seconds.
        Assert.All(trailerLamps, l => Assert.False(l.LightIsOn));
        var parkedAt = trailer.Transform.Position;
        rt.RunFor(2f);
        Assert.Null(trailer.ConfigurableJoint);
        Assert.All(trailer.Wheels, w => Assert.Equal(w.MaxBrakeTorque, w.CurrentBrakeTorque));
        Assert.Equal(trailer.DisconnectedSupportPosition, trailer.TrailerSupportObject!.Transform.LocalPosition);
        output.WriteLine($"parked again: moved {Vector3.Distance(parkedAt, trailer.Transform.Position):F2} m while the leg came down");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
