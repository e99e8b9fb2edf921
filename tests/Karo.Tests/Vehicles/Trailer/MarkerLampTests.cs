/*
 * Checks that truck and trailer marker lamps glow with the headlights and are black otherwise. The
 * two vehicles stand 20 m apart and are not hitched; the test links their lighting by hand, so the
 * trailer's response comes through that link and not through a joint. Each switch is followed by a
 * fixed step before the emission colours are read.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Vehicles.Trailer;

public sealed class MarkerLampTests
{
    [Fact]
    public void The_truck_and_trailer_marker_lamps_are_dark_parked_and_glow_only_with_the_headlights_on()
    {
        using var rt = VehicleFixture.Create(out _);
        VehicleFixture.FlatGround(200f);
        var tuning = TruckBuilder.LoadTuning();
        float rest = RoadCarBuilder.GroundOffset(tuning);
        var trailer = TrailerBuilder.Build(tuning, new Vector3(0f, rest, 0f), Quaternion.Identity);
        var truck = TruckBuilder.Build(tuning, new Vector3(20f, rest, 0f), Quaternion.Identity);
        rt.StepFixed(1);
        var truckLamps = Markers(truck.SceneObject);
        var trailerLamps = Markers(trailer.SceneObject);
        Assert.NotEmpty(truckLamps);
        Assert.NotEmpty(trailerLamps);
        Assert.All(truckLamps.Concat(trailerLamps), m => Assert.Equal(Color.Black, m.EmissionColor));

        // A trailer's lamps follow the lighting it is chained to.
        truck.Lighting!.AdditionalLighting = trailer.CarLighting;
        truck.Lighting.SwitchMainLights();
        rt.StepFixed(1);
        Assert.All(truckLamps.Concat(trailerLamps), m => Assert.True(m.EmissionColor.R > 0.1f, $"{m.Name} dark with the headlights on"));

        // SwitchMainLights is a toggle: the same call that lit the lamps above now turns them off.
        truck.Lighting.SwitchMainLights();
        rt.StepFixed(1);
        Assert.All(truckLamps.Concat(trailerLamps), m => Assert.Equal(Color.Black, m.EmissionColor));

        // Finds lamps by material name, inactive children included. Distinct keeps a material
        // shared by several renderers from being checked repeatedly.
        static List<Material> Markers(SceneObject root) => root.GetComponentsInChildren<MeshRenderer>(true)
            .SelectMany(r => r.SharedMaterials).Where(m => m.Name.Contains("marker lamp", StringComparison.Ordinal)).Distinct().ToList();
    }
}
