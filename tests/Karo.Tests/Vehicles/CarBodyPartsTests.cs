/*
 * Builds each shipped car and checks the objects under its "Body" child. Every listed part, shared
 * or particular to the car, must have a mesh with vertices and a material whose blend mode fits
 * its name. The measured bounds are then compared with the length and height in the car's tuning.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

public sealed class CarBodyPartsTests
{
    private static readonly string[] Shared =
    [
        "Hood", "Trunk", "Bumper_F", "Bumper_R", "HeadLight_L", "HeadLight_R", "TailLight_L", "TailLight_R", "Glass_Front", "Glass_Rear",
    ];

    [Theory]
    [InlineData("sedan", "Door_FL,Door_FR,Door_RL,Door_RR,Glass_FL,Glass_FR,Glass_RL,Glass_RR")]
    [InlineData("hatchback", "Door_FL,Door_FR,Door_RL,Door_RR,Glass_FL,Glass_FR,Glass_RL,Glass_RR")]
    [InlineData("sports", "Door_L,Door_R,Glass_L,Glass_R")]
    public void Each_car_has_its_named_parts_under_the_body_with_glass_drawn_transparent(string car, string own)
    {
        using var rt = VehicleFixture.Create(out _);
        var tuning = CarTuningLoader.LoadCar(car);
        var vehicle = RoadCarBuilder.Build(tuning, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var body = vehicle.SceneObject.Transform.Find("Body")!;

        foreach (string name in Shared.Concat(own.Split(',')))
        {
            var part = body.Find(name);
            Assert.True(part is not null, $"{car}: no part '{name}' under the body");
            var renderer = part!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(part.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0, name);
            // Works in both directions: a "Glass" part drawn opaque fails, and so does a hood or
            // door drawn transparent.
            Assert.Equal(name.StartsWith("Glass", StringComparison.Ordinal), renderer.SharedMaterial!.Blend == BlendMode.Transparent);
        }

        // The doors of a coupe are not a sedan's: no part names from another shape sneak in.
        Assert.Equal(car == "sports", body.Find("Door_FL") is null);

        // The measured size spans the whole car, parts included.
        Assert.InRange(vehicle.Bounds.Size.Z, tuning.Body.Length * 0.95f, tuning.Body.Length * 1.1f);
        // Height gets more room upwards than length does: for the sedan's 1.42 the accepted range
        // is 1.349 to 1.775.
        Assert.InRange(vehicle.Bounds.Size.Y, tuning.Body.Height * 0.95f, tuning.Body.Height * 1.25f);
    }
}
