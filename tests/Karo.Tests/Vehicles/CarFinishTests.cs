/*
 * Builds three road cars from their tuning files and checks the finish on their materials: panes
 * need strong sky reflection and high smoothness, paint a glossy, specular, barely metallic
 * surface.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

public sealed class CarFinishTests
{
    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    public void The_windows_mirror_the_sky_and_the_paint_has_a_clear_coat(string car)
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = RoadCarBuilder.Build(CarTuningLoader.LoadCar(car), new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var body = vehicle.SceneObject.Transform.Find("Body")!;
        var parts = Enumerable.Range(0, body.ChildCount).Select(i => body.GetChild(i).SceneObject).ToArray();

        // Panes are found by the Glass_ name prefix among the direct children of Body; the
        // NotEmpty check matters because Assert.All passes on an empty array.
        var panes = parts.Where(p => p.Name.StartsWith("Glass_", StringComparison.Ordinal)).Select(p => p.GetComponent<MeshRenderer>()!.SharedMaterial!).ToArray();
        Assert.NotEmpty(panes);
        Assert.All(panes, m => Assert.True(m.SkyReflection >= 0.5f && m.Smoothness >= 0.9f, $"{car}: {m.Name} does not mirror the sky"));

        var paint = body.Find("Hood")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The hood's material must equal the first one named Paint, so the checks below judge the
        // body paint and not some separate hood finish.
        Assert.Equal(vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SharedMaterial?.Name == "Paint").SharedMaterial, paint);
        Assert.True(paint.Smoothness >= 0.8f && paint.SpecularStrength >= 1f && paint.SkyReflection > 0f, $"{car}: the paint has no clear coat");
        Assert.True(paint.Metallic < 0.5f, "paint keeps its colour: it is not a bare metal");
    }
}
