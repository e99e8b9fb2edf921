using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// Repeated props stamped into a few merged meshes, one per square cell of the ground, so hundreds of trees or
/// tyres cost the renderer a handful of draws that it can still cull cell by cell. A cell starts a new mesh before
/// 16-bit indices would run out.
/// </summary>
public sealed class PropBatch(float cellSize)
{
    private const int MaxVertices = 60000;

    private readonly Dictionary<(int X, int Z), List<MeshBuilder>> cells = new();

    /// <summary>How many props were stamped.</summary>
    public int Count { get; private set; }

    /// <summary>The builder for a prop standing at <paramref name="at"/>; the caller adds it in world space.</summary>
    public MeshBuilder At(Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize));
        if (!cells.TryGetValue(key, out var list))
        {
            list = [new MeshBuilder()];
            cells[key] = list;
        }

        if (list[^1].VertexCount > MaxVertices)
        {
            list.Add(new MeshBuilder());
        }

        Count++;
        return list[^1];
    }

    /// <summary>Stamps <paramref name="draw"/> (built around the origin) moved to <paramref name="pose"/>.</summary>
    public void Stamp(Vector3 at, Matrix4x4 pose, Action<MeshBuilder> draw)
    {
        var mb = At(at);
        using (mb.WithTransform(pose))
        {
            draw(mb);
        }
    }

    /// <summary>One object per mesh under <paramref name="parent"/>, sub-mesh k drawn with material k.</summary>
    public List<MeshRenderer> Emit(SceneObject parent, string name, Material[] materials, bool shadows = true)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var ((x, z), list) in cells.OrderBy(c => c.Key.X).ThenBy(c => c.Key.Z))
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].VertexCount == 0)
                {
                    continue;
                }

                var r = Props.Part(parent, $"{name} {x},{z}" + (i > 0 ? $" {i}" : ""), list[i].ToMesh(name), materials);
                r.CastShadows = shadows;
                renderers.Add(r);
            }
        }

        return renderers;
    }
}
