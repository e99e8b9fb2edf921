using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Tracks;

/// <summary>
/// Lays surfaces and walls along a circuit's centre line: a strip between two sideways offsets (metres, positive to
/// the right) over a run of samples, drawn as one mesh and made solid by a few long boxes, so a lap of tarmac costs
/// the physics hundreds of static shapes rather than thousands.
/// </summary>
public sealed class TrackBuilder(Scene scene, CircuitLayout layout)
{
    /// <summary>The layer of the circuit's scenery, kept apart from the vehicles' AI-detection layer.</summary>
    public const int SceneryLayer = 8;

    // How far a straight box may stray from the curve it stands in for on a bend, metres; straights take one box.
    private const float ChordTolerance = 0.2f;

    private readonly IReadOnlyList<CircuitLayout.Sample> samples = layout.Samples;

    /// <summary>The right of a direction on the level.</summary>
    public static Vector3 Right(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    private CircuitLayout.Sample At(int i) => samples[((i % samples.Count) + samples.Count) % samples.Count];

    /// <summary>A flat strip from <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive, may pass the end) with its top at <paramref name="top"/>.</summary>
    public SceneObject Strip(string name, int from, int to, float left, float right, float top, Material material, GroundType ground, float uvScale = 0.25f, Func<int, Color>? paint = null)
    {
        var obj = new SceneObject(name, scene) { Layer = SceneryLayer };
        var mb = new MeshBuilder();
        for (int i = from; i < to; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            var ra = Right(a.Direction);
            var rb = Right(b.Direction);
            var y = new Vector3(0f, top, 0f);
            mb.Color = paint?.Invoke(i) ?? Color.White;
            mb.AddQuad(a.Position + ra * left + y, b.Position + rb * left + y, b.Position + rb * right + y, a.Position + ra * right + y, 0, uvScale);
        }

        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        Boxes(obj, from, to, left, right, top - 0.5f, top, ground);
        return obj;
    }

    /// <summary>A wall along the sideways offset <paramref name="offset"/>, <paramref name="height"/> tall.</summary>
    public SceneObject Wall(string name, int from, int to, float offset, float height, Material material)
    {
        const float thickness = 0.8f;
        var obj = new SceneObject(name, scene) { Layer = SceneryLayer };
        var mb = new MeshBuilder();
        float inner = offset - thickness * 0.5f, outer = offset + thickness * 0.5f;
        for (int i = from; i < to; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            var ra = Right(a.Direction);
            var rb = Right(b.Direction);
            var up = new Vector3(0f, height, 0f);
            Vector3 ai = a.Position + ra * inner, ao = a.Position + ra * outer, bi = b.Position + rb * inner, bo = b.Position + rb * outer;

            // Both faces wind so they face away from the wall's middle; the top closes it.
            mb.AddQuad(ai, ai + up, bi + up, bi);
            mb.AddQuad(bo, bo + up, ao + up, ao);
            mb.AddQuad(ai + up, ao + up, bo + up, bi + up);
        }

        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        Boxes(obj, from, to, inner, outer, 0f, height, null);
        return obj;
    }

    // Oriented boxes under the strip; on bends each covers a few samples and is stretched to close the wedge between neighbours.
    private void Boxes(SceneObject parent, int from, int to, float left, float right, float bottom, float top, GroundType? ground)
    {
        int i = from;
        while (i < to)
        {
            int end = i + 1;
            if (At(i).Curvature == 0f)
            {
                while (end < to && At(end).Curvature == 0f && At(end).Segment == At(i).Segment)
                {
                    end++;
                }
            }
            else
            {
                // A chord of length c strays c²/(8R) from its arc.
                float radius = 1f / MathF.Abs(At(i).Curvature);
                float chord = MathF.Sqrt(8f * radius * ChordTolerance);
                float spacing = MathF.Max(Vector3.Distance(At(i).Position, At(i + 1).Position), 0.01f);
                end = Math.Min(to, i + Math.Clamp((int)(chord / spacing), 1, 16));
            }

            var a = At(i);
            var b = At(end);
            var along = b.Position - a.Position;
            float length = along.Length();
            var dir = length > 1e-4f ? along / length : a.Direction;
            float mid = 0.5f * (left + right);
            var right3 = Right(dir);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a.Direction, b.Direction), -1f, 1f));
            float width = right - left;
            float stretch = MathF.Max(MathF.Abs(left), MathF.Abs(right)) * turn + 0.3f;
            var centre = 0.5f * (a.Position + b.Position) + right3 * mid + new Vector3(0f, 0.5f * (bottom + top), 0f);

            var box = parent.CreateChild("Collider");
            box.Layer = SceneryLayer;
            box.Transform.Position = centre;
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            box.AddComponent<BoxCollider>().Size = new Vector3(width, top - bottom, length + stretch);
            if (ground is { } g)
            {
                box.AddComponent<ObjectGroundEntity>().GroundType = g;
            }

            i = end;
        }
    }
}
