using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// The ground as drawn: a height grid over a rectangle, flat at the playing field's level where
/// <paramref name="height"/> gives 0 and rolling where it rises. It only draws: the flat collider under it stays
/// what the cars drive on, so its heights must be 0 wherever a car can go.
/// </summary>
public sealed class RollingGround
{
    private readonly float[] heights;
    private readonly int columns, rows;
    private readonly Vector2 min;
    private readonly float cell;

    public RollingGround(Vector2 min, Vector2 max, float cell, float level, Func<float, float, float> height)
    {
        this.min = min;
        this.cell = cell;
        Level = level;
        columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        heights = new float[(columns + 1) * (rows + 1)];
        for (int z = 0; z <= rows; z++)
        {
            for (int x = 0; x <= columns; x++)
            {
                heights[z * (columns + 1) + x] = MathF.Max(0f, height(min.X + x * cell, min.Y + z * cell));
            }
        }
    }

    /// <summary>Height of the flat field's top.</summary>
    public float Level { get; }

    public Vector2 Size => new(columns * cell, rows * cell);

    /// <summary>The drawn ground's height at (x, z), as the mesh's triangles give it, to stand props on.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - min.X) / cell, 0f, columns), fz = Math.Clamp((z - min.Y) / cell, 0f, rows);
        int ix = Math.Min((int)fx, columns - 1), iz = Math.Min((int)fz, rows - 1);
        float tx = fx - ix, tz = fz - iz;
        float a = H(ix, iz), b = H(ix + 1, iz), c = H(ix, iz + 1), d = H(ix + 1, iz + 1);

        // The plane splits each cell along its b..c diagonal: triangles (a, c, b) and (b, c, d).
        float h = tx + tz <= 1f ? a + (b - a) * tx + (c - a) * tz : d + (c - d) * (1f - tx) + (b - d) * (1f - tz);
        return Level + h;
    }

    /// <summary>The highest rise anywhere, metres above the field.</summary>
    public float HighestRise => heights.Max();

    /// <summary>The drawn ground under <paramref name="parent"/>, grass repeating every <paramref name="repeat"/> metres.</summary>
    public MeshRenderer Build(SceneObject parent, string name, Material material, float repeat)
    {
        var mb = new MeshBuilder();
        var size = Size;
        var centre = new Vector3(min.X + size.X * 0.5f, Level, min.Y + size.Y * 0.5f);
        using (mb.WithTransform(Matrix4x4.CreateTranslation(centre)))
        {
            mb.AddPlane(size.X, size.Y, columns, rows, 0, (px, pz) => HeightAt(px + centre.X, pz + centre.Z) - Level, 1f / repeat);
        }

        var r = Props.Part(parent, name, mb.ToMesh(name), material);
        r.CastShadows = false;
        return r;
    }

    private float H(int x, int z) => heights[Math.Clamp(z, 0, rows) * (columns + 1) + Math.Clamp(x, 0, columns)];
}
