using System.Numerics;
using Karo.Content.Player;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

/// <summary>The drawn shapes of the shipped vehicles: surfaces that face the right way, parts on the body, a body the size its file says.</summary>
public sealed class VehicleShapeTests
{
    public static TheoryData<string> Vehicles => ["sedan", "hatchback", "sports", "truck", "trailer", "bike", "walker"];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Every_triangle_faces_the_way_its_normals_say(string vehicle)
    {
        using var rt = VehicleFixture.Create(out _);
        var root = Build(vehicle);

        // A triangle wound against its normals is culled from the side it should be seen from, and turns dark
        // once a dent recomputes the normals from the winding. A few slivers where a panel's rim twists round a
        // tight curve are let through; a part wound the wrong way, or a fold across a surface, is not.
        var wrong = new List<string>();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.SharedMesh!;
            var v = mesh.VertexSpan;
            var n = mesh.NormalSpan;
            int bad = 0, all = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangleSpan(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var face = Mesh.FaceNormal(v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
                    if (face.LengthSquared() < 1e-14f)
                    {
                        continue;
                    }

                    all++;
                    bad += Vector3.Dot(face, n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]]) < 0f ? 1 : 0;
                }
            }

            if (bad > all / 100)
            {
                wrong.Add($"{filter.SceneObject.Name}: {bad} of {all}");
            }
        }

        Assert.True(wrong.Count == 0, $"{vehicle}: triangles facing against their normals in " + string.Join(", ", wrong));
    }

    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    public void A_car_measures_what_its_file_says_with_mirrors_and_bumper_lips(string car)
    {
        using var rt = VehicleFixture.Create(out _);
        var tuning = CarTuningLoader.LoadCar(car);
        var vehicle = RoadCarBuilder.Build(tuning, new Vector3(40f, 2f, -70f), Quaternion.Identity);

        // The drivers' look-ahead rays and the detection box start from this size, so the drawn shape must not grow
        // it: the mirrors' tips stand 13 cm out, the bumpers' lower lips 1.5 cm past the body's length, the roof and the
        // tyres' treads bound the height.
        var size = vehicle.Bounds.Size;
        Assert.Equal(tuning.Body.Width + 0.26f, size.X, 0.002f);
        Assert.Equal(tuning.Body.Height, size.Y, 0.002f);
        Assert.Equal(tuning.Body.Length + 0.03f, size.Z, 0.002f);
    }

    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    public void Panels_lamps_and_plates_lie_on_the_body(string car)
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = RoadCarBuilder.Build(CarTuningLoader.LoadCar(car), new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var body = vehicle.SceneObject.Transform.Find("Body")!;

        // Every vertex of the shell, in the body's frame (the shell's pieces sit at the body's origin).
        var shell = new List<Vector3>();
        foreach (var filter in body.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SceneObject == body.SceneObject || filter.SceneObject.Name.StartsWith("Body_", StringComparison.Ordinal))
            {
                shell.AddRange(filter.SharedMesh!.Vertices);
            }
        }

        string[] onBody = ["Hood", "Trunk", "Door_", "HeadLight_", "TailLight_", "BrakeLight_", "ReverseLight_", "TurnLight_"];
        for (int i = 0; i < body.ChildCount; i++)
        {
            var part = body.GetChild(i);
            if (!Array.Exists(onBody, p => part.SceneObject.Name.StartsWith(p, StringComparison.Ordinal)))
            {
                continue;
            }

            // A part laid where the body is not (a lamp on the wrong end, a door off the side) is far from every
            // shell vertex; one on the body is within about one shell cell of most of them. (A boot lid's wing stands
            // on legs above it: the lid itself is most of the part.)
            var vertices = part.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
            int near = 0;
            foreach (var v in vertices)
            {
                var p = v + part.LocalPosition;
                float nearest = float.MaxValue;
                foreach (var s in shell)
                {
                    nearest = MathF.Min(nearest, Vector3.DistanceSquared(p, s));
                }

                near += nearest < 0.05f * 0.05f ? 1 : 0;
            }

            Assert.True(near >= vertices.Length * 0.6f, $"{car}: only {near} of {vertices.Length} vertices of {part.SceneObject.Name} are on the body");
        }
    }

    private static SceneObject Build(string vehicle)
    {
        var at = new Vector3(0f, 2f, 0f);
        switch (vehicle)
        {
            case "truck":
                return TruckBuilder.Build(TruckBuilder.LoadTuning(), at, Quaternion.Identity).SceneObject;
            case "trailer":
                return TrailerBuilder.Build(TruckBuilder.LoadTuning(), at, Quaternion.Identity).SceneObject;
            case "bike":
                return BikeBuilder.Build(BikeBuilder.LoadTuning(), at, Quaternion.Identity).SceneObject;
            case "walker":
                return WalkerTemplate.CreateTemplate();
            default:
                return RoadCarBuilder.Build(CarTuningLoader.LoadCar(vehicle), at, Quaternion.Identity).SceneObject;
        }
    }
}
