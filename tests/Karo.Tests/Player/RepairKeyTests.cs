/*
 * Runs the town scene with scripted keys and checks that a repair undoes damage completely without
 * upsetting the vehicle. Each test queues a hit, steps the physics so that it lands, confirms with
 * Harm that it did damage, then taps F2 and expects no hurt part and no dent. City supplies the
 * running scene and its log, and Bad picks out the warnings and errors logged after a given point.
 */
using System.Numerics;
using Karo.Content;
using Karo.Engine;
using Xunit.Abstractions;

namespace Karo.Tests.Player;

/// <summary>The repair key (F2) on every vehicle the town lets the player drive, and on a truck with its trailer.</summary>
public sealed class RepairKeyTests(ITestOutputHelper output)
{
    /// <summary>
    /// One frame with the key down and one with it up, so that the next tap of the same key is a
    /// fresh press.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    private static Runtime City(out ScriptedInputDevice keys, out CaptureLogSink log)
    {
        keys = new ScriptedInputDevice();
        var rt = TestRuntime.Create(out log, keys);

        // Nothing here needs a picture; drawing the town would only slow the run.
        rt.Rendering.SkipDrawing = true;
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        // Runs 0.6 s of frames, so the tests start with the scene already under way.
        rt.StepFrames(30, 0.02f);
        return rt;
    }

    // A hard hit on the front, as the damage controller takes one from a contact.
    private static void HitFront(VehicleController vehicle, float strength = 30f)
    {
        var t = vehicle.Transform;
        // The point lies 90% of the half length ahead of the centre of the bounds: with a half
        // length of 2 m, 1.8 m ahead. The force points backwards, into the body.
        var front = t.TransformPoint(vehicle.Bounds.Center + new Vector3(0f, 0f, vehicle.Bounds.Extents.Z * 0.9f));
        var damage = vehicle.GetComponent<VehicleDamageController>()!;
        // The hit is only queued here, so callers step the physics before they measure.
        damage.AddDamageToQueue(new DamageData { DamagePoint = front, DamageForce = -t.Forward * strength, SurfaceNormal = -t.Forward, MassFactor = 1f, DamageMultiplier = 1f });
    }

    // The hurt parts and the largest dent, metres.
    private static (string[] Hurt, float Dent) Harm(VehicleController vehicle)
    {
        // Each shown vertex is compared with the initial one at the same index, so the largest
        // distance is exactly 0 only when the whole mesh is back in shape.
        var damage = vehicle.GetComponent<VehicleDamageController>()!;
        float dent = 0f;
        foreach (var e in damage.Meshes)
        {
            var shown = e.Mesh.Vertices;
            for (int i = 0; i < shown.Length; i++)
            {
                dent = MathF.Max(dent, Vector3.Distance(shown[i], e.InitialVerts[i]));
            }
        }

        var hurt = damage.Parts.ToArray().Where(p => p.DamageableObject.HealthPercent < 1f).Select(p => p.DamageableObject.Name).ToArray();
        return (hurt, dent);
    }

    /// <summary>
    /// The caller passes the line count it noted earlier, which leaves out what was logged while
    /// the scene loaded.
    /// </summary>
    private static string[] Bad(CaptureLogSink log, int from) =>
        log.Lines.Skip(from).Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Message).ToArray();

    // F2 on the motorbike logged "VehicleDamageController component not found" on every press: it had no damage.
    [Fact]
    public void The_repair_key_repairs_every_vehicle_the_player_can_drive_and_logs_nothing_bad()
    {
        using var rt = City(out var keys, out var log);
        var game = GameController.Instance!;
        var driven = new List<string>();
        int start = log.Lines.Count;
        for (int i = 0; i < game.AllCars.Count; i++)
        {
            // Read anew on each pass, because the N at the end of the loop moves the player to
            // another car.
            var car = game.PlayerCar1!;
            driven.Add(car.VehicleName ?? car.Name);
            HitFront(car);
            rt.StepFixed(2);
            var (hurt, dent) = Harm(car);
            output.WriteLine($"{car.VehicleName}: dented {dent * 100f:F1} cm, hurt {string.Join(", ", hurt)}");
            Assert.True(dent > 0.01f && hurt.Length > 0, $"{car.VehicleName}: the hit did no harm");

            Tap(rt, keys, KeyCode.F2);
            rt.RunFor(1.5f);
            Assert.Equal(([], 0f), Harm(car));
            // An up component of 0.95 allows a lean of about 18 degrees.
            Assert.True(car.Transform.Up.Y > 0.95f, $"{car.VehicleName} after the repair: up {car.Transform.Up}");
            Tap(rt, keys, KeyCode.N);
        }
        Assert.Contains("Karo Street 650", driven);
        Assert.Contains("Karo Hauler", driven);
        // Shows that the N key really reached five different vehicles instead of repairing one
        // again and again.
        Assert.Equal(5, driven.Distinct().Count());
        Assert.Empty(Bad(log, start));
    }

    [Fact]
    public void The_repair_key_in_a_truck_repairs_the_trailer_it_tows_and_the_hitch_holds()
    {
        using var rt = City(out var keys, out var log);
        var game = GameController.Instance!;
        var trailer = rt.FindObjectOfType<TrailerController>()!;
        var truck = game.AllCars.Single(c => c.TrailerConnectorPosition is not null && c is not BikeController);
        while (!ReferenceEquals(game.PlayerCar1, truck))
        {
            Tap(rt, keys, KeyCode.N);
        }

        // The hitch under the kingpin, then the connect key.
        var gap = trailer.TrailerConnectorPosition!.Transform.Position - truck.TrailerConnectorPosition!.Transform.Position;
        // Moves the truck only across the ground and keeps its height: a kingpin at z = 10 and a
        // hitch at z = 7 shift it by 3.
        truck.RB!.Position += new Vector3(gap.X, 0f, gap.Z);
        rt.RunFor(1f);
        Tap(rt, keys, KeyCode.T);
        rt.RunFor(3f);
        Assert.Same(trailer, truck.ConnectedTrailer);
        Assert.False(trailer.AfterJointCreate);
        int start = log.Lines.Count;

        HitFront(truck);
        var back = trailer.Transform;
        // This hit comes from behind and pushes forward while the truck's pushes back, so both
        // press towards the hitch.
        trailer.GetComponent<VehicleDamageController>()!.AddDamageToQueue(new DamageData
        {
            DamagePoint = back.TransformPoint(trailer.Bounds.Center - new Vector3(0f, 0.5f, trailer.Bounds.Extents.Z * 0.95f)),
            DamageForce = back.Forward * 30f,
            SurfaceNormal = back.Forward,
            MassFactor = 1f,
            DamageMultiplier = 1f,
        });
        rt.StepFixed(2);
        var (hurt, dent) = Harm(trailer);
        output.WriteLine($"trailer: dented {dent * 100f:F1} cm, hurt {string.Join(", ", hurt)}; truck dented {Harm(truck).Dent * 100f:F1} cm");
        Assert.True(dent > 0.01f && hurt.Length > 0, "the hit did the trailer no harm");

        Tap(rt, keys, KeyCode.F2);
        rt.RunFor(3f);
        Assert.Equal(([], 0f), Harm(truck));
        Assert.Equal(([], 0f), Harm(trailer));
        Assert.Same(trailer, truck.ConnectedTrailer);
        // The joint has to survive the repair, with the two hitch points less than 10 cm apart and
        // both bodies within about 8 degrees of upright.
        Assert.True(EngineObject.IsAlive(trailer.ConfigurableJoint));
        float hitch = Vector3.Distance(trailer.TrailerConnectorPosition.Transform.Position, truck.TrailerConnectorPosition.Transform.Position);
        output.WriteLine($"hitch gap after the repair {hitch * 100f:F1} cm; trailer up {trailer.Transform.Up.Y:F3}, truck up {truck.Transform.Up.Y:F3}");
        Assert.True(hitch < 0.1f, $"the hitch gaps {hitch:F2} m");
        Assert.True(trailer.Transform.Up.Y > 0.99f && truck.Transform.Up.Y > 0.99f);
        Assert.Empty(Bad(log, start));
    }
}
