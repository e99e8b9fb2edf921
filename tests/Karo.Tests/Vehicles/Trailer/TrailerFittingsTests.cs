/*
 * Exercises a box trailer standing alone, without a towing truck. One test shoves it sideways to
 * its brakes' hold and looks for smoke, skid marks and a skid sound; the other drives a sedan into
 * its back, measures dents and lamp damage, then repairs it. Both start from the same parked
 * setup, and dents are read by comparing the shown mesh vertices with the initial ones.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Vehicles.Trailer;

/// <summary>The box trailer's effects, sounds and damage, and its repair on its own.</summary>
public sealed class TrailerFittingsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Creates the ground, the trailer and a main camera aimed at it, with drawing switched on,
    /// then runs one second so that the trailer has settled before a test disturbs it.
    /// </summary>
    private static TrailerController Parked(Runtime rt)
    {
        rt.Rendering.SkipDrawing = false;
        VehicleFixture.FlatGround(400f);
        var truck = TruckBuilder.LoadTuning();
        var trailer = TrailerBuilder.Build(truck, new Vector3(0f, RoadCarBuilder.GroundOffset(truck), 0f), Quaternion.Identity);
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(14f, 4f, -16f);
        camera.Transform.LookAt(trailer.Transform.Position);
        rt.RunFor(1f);
        return trailer;
    }

    /// <summary>
    /// Gives the largest distance, in metres, that a vertex has moved from its initial position,
    /// over the damage meshes whose object name starts with the given text. The result is 0 when
    /// nothing is dented, but also when no mesh matches the name.
    /// </summary>
    private static float Dent(VehicleDamageController damage, string name)
    {
        float most = 0f;
        foreach (var e in damage.Meshes)
        {
            if (e.Transform.SceneObject.Name.StartsWith(name, StringComparison.Ordinal))
            {
                var shown = e.Mesh.Vertices;
                for (int i = 0; i < shown.Length; i++)
                {
                    most = MathF.Max(most, Vector3.Distance(shown[i], e.InitialVerts[i]));
                }
            }
        }

        return most;
    }

    [Fact]
    public void A_parked_trailer_shoved_on_its_braked_wheels_smokes_marks_the_road_and_is_heard_skidding()
    {
        using var rt = VehicleFixture.Create(out var log);
        var trailer = Parked(rt);
        var sfx = Assert.IsType<VehicleSFX>(trailer.VehicleSFX);
        var vfx = Assert.IsType<VehicleVFX>(trailer.GetComponentInChildren<VehicleVFX>());
        var smoke = trailer.Wheels[0].CurrentGroundConfig!.SlipParticles!;
        int smokeBefore = smoke.ParticleCount;

        // Sets the trailer moving backwards at 6 m/s while its brakes hold the wheels, so the
        // tyres must slide. The 15 frames of 0.02 s that follow cover 0.3 s.
        trailer.RB!.Velocity = new Vector3(0f, 0f, -6f);
        rt.StepFrames(15, 0.02f);

        var marks = trailer.Wheels.Select(w => vfx.ActiveTrails[w]).Where(t => t is not null).ToArray();
        Assert.Equal(trailer.Wheels.Length, marks.Length);
        // The road surface is at y = 0, so a mark must lie slightly above it, between 2 and 9 cm.
        Assert.All(marks, m => Assert.InRange(m!.GetPosition(0).Y, 0.02f, 0.09f));
        Assert.True(smoke.ParticleCount > smokeBefore);
        var asphalt = sfx.WheelSounds[GroundType.Asphalt].Source!;
        Assert.Equal(SoundNames.TyreSkid, asphalt.Clip?.Name);
        Assert.True(asphalt.IsPlaying && asphalt.Volume > 0.05f, $"skid at volume {asphalt.Volume}");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_car_into_its_back_dents_the_trailer_and_breaks_its_lamps_and_its_own_repair_puts_all_back()
    {
        using var rt = VehicleFixture.Create(out var log);
        var trailer = Parked(rt);
        var sedanTuning = VehicleFixture.Sedan;
        // The sedan starts 35 m behind the trailer and faces its back, which leaves room to gather
        // speed before the hit.
        var sedan = (CarController)RoadCarBuilder.Build(sedanTuning, new Vector3(0f, RoadCarBuilder.GroundOffset(sedanTuning), -35f), Quaternion.Identity);
        var driver = new TestDriver();
        sedan.CarControl = driver;
        sedan.StartEngine();
        rt.RunFor(1f);
        var damage = trailer.GetComponent<VehicleDamageController>()!;
        var parts = damage.Parts.ToArray().Select(p => p.DamageableObject).ToArray();
        float impact = 0f;
        // Until the hit: the under-run guard stops the car (without it, it ran under the box untouched).
        int hits = 0;
        damage.OnDamageAction += _ => hits++;
        // Stops at the first damage event, or after 500 frames of 0.02 s, which is 10 s. If no hit
        // comes, the dent checks below fail.
        for (int i = 0; i < 500 && hits == 0; i++)
        {
            // Full throttle below 50 km/h (about 13.9 m/s) and none above it, which holds the
            // approach near that speed.
            driver.Acceleration = sedan.CurrentSpeed < 50f / 3.6f ? 1f : 0f;
            // Stored before the step, because the step that brings the collision also slows the
            // car.
            impact = sedan.CurrentSpeed;
            rt.StepFrames(1, 0.02f);
        }

        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        rt.RunFor(1.5f);
        var dents = new[] { "Box", "LampBar", "UnderRun", "Stripe" }.ToDictionary(n => n, n => Dent(damage, n));
        output.WriteLine($"hit at {impact * 3.6f:F0} km/h; dents: " + string.Join(", ", dents.Select(d => $"{d.Key} {d.Value * 100f:F1} cm")));
        output.WriteLine("hurt: " + string.Join(", ", parts.Where(p => p.HealthPercent < 1f).Select(p => $"{p.Name} {p.HealthPercent:P0}")));
        // The guard and the lamp bar must give by more than 2 cm, while the box needs just some
        // dent. The stripe's dent is printed but has no minimum here.
        Assert.True(dents["UnderRun"] > 0.02f && dents["LampBar"] > 0.02f && dents["Box"] > 0f);
        Assert.Contains(parts, p => p is LightObject && p.HealthPercent < 1f);

        // A lamp smashed outright too; then the trailer's own repair.
        var lamp = parts.OfType<LightObject>().First();
        // The crash may leave lamps merely hurt, so one is destroyed outright to make the repair
        // cover that state too.
        lamp.Kill();
        trailer.RestoreVehicle();
        rt.RunFor(2f);

        // The repair must bring vertices back exactly, as no tolerance is given; the body must
        // also be dynamic again, upright and braked.
        Assert.All(new[] { "Box", "LampBar", "UnderRun", "Stripe" }, n => Assert.Equal(0f, Dent(damage, n)));
        Assert.All(parts, p => Assert.Equal(1f, p.HealthPercent));
        Assert.False(trailer.RB!.IsKinematic);
        Assert.True(trailer.Transform.Up.Y > 0.99f);
        Assert.All(trailer.Wheels, w => Assert.Equal(w.MaxBrakeTorque, w.CurrentBrakeTorque));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
