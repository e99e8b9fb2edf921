/*
 * Checks two things in a built City scene: that the objects whose names start with "Crash" keep
 * clear of the avenue and cross streets, and that a sedan coasting west reaches the crash wall and
 * dents its front. The scene is built first and its game controller removed, then the layout is
 * judged from collider bounds. The car is spawned, launched and left to run for eight seconds, and
 * its damage controller's meshes and the log are read last.
 */
using System.Numerics;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;
using Xunit.Abstractions;

namespace Karo.Tests.Damage;

/// <summary>The City's crash yard: off the streets, and a car leaving the middle street westwards meets its wall.</summary>
public sealed class CityCrashAreaTests(ITestOutputHelper output)
{
    [Fact]
    public void TheCrashYardLiesOffTheStreetsAndACarDrivenOutOfTheMiddleStreetDentsItsFrontOnTheWall()
    {
        using var rt = VehicleFixture.Create(out var log);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.StepFixed(1);

        // "CrashYard" itself is left out of the list, so its bounds are not held to the street
        // rule.
        var pieces = SceneObject.FindObjectsOfType<BoxCollider>().Where(c => c.Name.StartsWith("Crash", StringComparison.Ordinal) && c.Name != "CrashYard").ToList();
        Assert.Contains(pieces, c => c.Name.StartsWith("CrashPole", StringComparison.Ordinal));
        Assert.Contains(pieces, c => c.Name.StartsWith("CrashBarrier", StringComparison.Ordinal));
        Assert.Contains(pieces, c => c.Name == "CrashRamp");
        float halfStreet = CityScene.StreetWidth * 0.5f;
        foreach (var c in pieces)
        {
            // Two boxes overlap only if their ranges overlap on both X and Z, so height plays no
            // part. The avenue's half width is widened by 2 on both sides, while cross streets get
            // no such margin.
            var (min, max) = c.WorldBounds;
            bool onAvenue = min.X < halfStreet + 2f && max.X > -halfStreet - 2f && min.Z < CityScene.AvenueLength * 0.5f && max.Z > -CityScene.AvenueLength * 0.5f;
            bool onStreet = CityScene.CrossStreetsZ.Any(z => min.Z < z + halfStreet && max.Z > z - halfStreet && min.X < CityScene.CrossStreetLength * 0.5f && max.X > -CityScene.CrossStreetLength * 0.5f);
            Assert.False(onAvenue || onStreet, $"{c.Name} stands on a street ({min} .. {max})");
        }

        var tuning = CarTuningLoader.LoadCar("sedan");
        // A yaw of -90 degrees turns local +Z to world -X, so the car faces west. The extra 0.02
        // starts it just above its ground offset.
        var car = RoadCarBuilder.Build(tuning, new Vector3(-120f, RoadCarBuilder.GroundOffset(tuning) + 0.02f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        rt.StepFixed(1);
        var damage = car.GetComponent<VehicleDamageController>()!;
        // The car's controller is off so it coasts; its damage controller still takes the hit.
        int records = 0;
        damage.OnDamageAction += _ => records++;
        car.Enabled = false;
        car.RB!.Velocity = car.Transform.Forward * (50f / C.KPHMult);
        rt.RunFor(8f);

        float dent = 0f;
        foreach (var e in damage.Meshes)
        {
            for (int i = 0; i < e.Verts.Length; i++)
            {
                // Selects by the undamaged position, so a front vertex still counts after the
                // crash has pushed it back past Z = 1.
                if (e.InitialVerts[i].Z > 1f)
                {
                    dent = MathF.Max(dent, Vector3.Distance(e.Verts[i], e.InitialVerts[i]));
                }
            }
        }

        output.WriteLine($"{records} damage records; front dent {dent:F3} m; car at {car.Transform.Position}");
        Assert.True(records > 0);

        // Stopped with its nose at the wall's face (the sedan's front is about 2.3 m ahead of its centre).
        Assert.InRange(car.Transform.Position.X - pieces.Single(c => c.Name == "CrashWall").WorldBounds.Max.X, 1.5f, 3.5f);
        Assert.True(dent > 0.02f, $"front dent {dent}");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
