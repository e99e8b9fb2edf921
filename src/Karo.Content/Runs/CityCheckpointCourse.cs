using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Runs;

/// <summary>
/// The City's checkpoint run, about 640 m: from a green gate on the avenue just past the start north to the north
/// street, east along it to the corner, south down the bend street past the middle street, round the bend and west
/// along the south street to the finish before the avenue. Each gate has a post on each kerb, a stripe across the
/// road and a label board beyond its right post; the traffic shares the bend street, the bend and the south street.
/// </summary>
public static class CityCheckpointCourse
{
    /// <summary>Where the records are set.</summary>
    public const string Place = "City";

    /// <summary>The gates in order: middle of the line, the way through, half the road's width.</summary>
    public static (Vector3 At, Vector3 Forward, float HalfWidth)[] Gates
    {
        get
        {
            float avenue = (CityScene.StreetWidth + 4f) * 0.5f, street = CityScene.StreetWidth * 0.5f;
            float north = CityScene.CrossStreetsZ[2], south = CityScene.CrossStreetsZ[0], east = CityScene.BendStreetX;
            var bendCentre = new Vector3(east - CityScene.BendRadius, 0f, south + CityScene.BendRadius);
            float d = CityScene.BendRadius * MathF.Sqrt(0.5f);
            return
            [
                (new Vector3(0f, 0f, -30f), Vector3.UnitZ, avenue),
                (new Vector3(0f, 0f, 60f), Vector3.UnitZ, avenue),
                (new Vector3(60f, 0f, north), Vector3.UnitX, street),
                (new Vector3(east, 0f, 60f), -Vector3.UnitZ, street),
                (new Vector3(east, 0f, -50f), -Vector3.UnitZ, street),
                (bendCentre + new Vector3(d, 0f, -d), new Vector3(-1f, 0f, -1f), street),
                (new Vector3(60f, 0f, south), -Vector3.UnitX, street),
                (new Vector3(15f, 0f, south), -Vector3.UnitX, street),
            ];
        }
    }

    /// <summary>Builds the gates and the run into <paramref name="scene"/>.</summary>
    public static CheckpointRun Build(Scene scene)
    {
        var root = new SceneObject("Checkpoint run", scene);
        root.SetActive(false);
        var run = root.AddComponent<CheckpointRun>();
        run.Place = Place;
        run.StartLook = new Material("Checkpoint start") { Color = new Color(0.25f, 0.85f, 0.35f), EmissionColor = new Color(0.1f, 0.55f, 0.15f) };
        run.NextLook = new Material("Checkpoint next") { Color = new Color(1f, 0.72f, 0.12f), EmissionColor = new Color(0.85f, 0.5f, 0.05f) };
        run.LaterLook = new Material("Checkpoint later") { Color = new Color(0.55f, 0.56f, 0.6f) };
        var look = new SignBoard.Look(new Color(0.1f, 0.1f, 0.1f), new Color(0.98f, 0.82f, 0.2f),
            new Material("Checkpoint sign post") { Color = new Color(0.5f, 0.5f, 0.52f), Metallic = 0.5f },
            new Material("Checkpoint sign back") { Color = new Color(0.3f, 0.3f, 0.31f) });
        var gates = Gates;
        for (int i = 0; i < gates.Length; i++)
        {
            var (at, forward, half) = gates[i];
            var gate = new CheckpointGate(at, forward, half);
            string label = i == 0 ? "START" : i == gates.Length - 1 ? "FINISH" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Marks(root, gate, label, look);
            run.Gates.Add(gate);
        }

        root.SetActive(true);
        return run;
    }

    // Two posts on the kerbs, a stripe across the road, and the gate's label on a board beyond the right post, facing the driver.
    private static void Marks(SceneObject root, CheckpointGate gate, string label, SignBoard.Look look)
    {
        var obj = root.CreateChild("Gate " + label);
        obj.Transform.SetPositionAndRotation(gate.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(gate.Forward.X, gate.Forward.Z)));
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new MeshBuilder();
            using (post.WithTransform(Matrix4x4.CreateTranslation(side * (gate.HalfWidth + 0.6f), 2.25f, 0f)))
            {
                post.AddBox(new Vector3(0.35f, 4.5f, 0.35f));
            }

            gate.Marks.Add(Part(obj, side < 0f ? "Left post" : "Right post", post));
        }

        var stripe = new MeshBuilder();
        using (stripe.WithTransform(Matrix4x4.CreateTranslation(0f, 0.012f, 0f)))
        {
            stripe.AddBox(new Vector3(gate.HalfWidth * 2f, 0.012f, 0.6f));
        }

        var line = Part(obj, "Line", stripe);
        line.CastShadows = false;
        gate.Marks.Add(line);

        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-gate.Forward.X, -gate.Forward.Z));
        SignBoard.Build(obj.Transform, "Label", label, gate.Position + gate.Right * (gate.HalfWidth + 2.4f), facing, 2.6f, 2.2f, 6, look);
    }

    private static MeshRenderer Part(SceneObject parent, string name, MeshBuilder mb)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        return obj.AddComponent<MeshRenderer>();
    }
}
