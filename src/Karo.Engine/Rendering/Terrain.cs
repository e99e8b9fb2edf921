/*
 * Turns height and splat data into one cached mesh and offers it to the camera and shadow passes.
 * Drawing, shadow casting and bounds queries reach the mesh through RenderMesh, which calls
 * Rebuild first, so whichever comes first after a change pays for the new grid. Rebuild also fills
 * the fallback material, so Collect and CollectShadows read the mesh before they test that field.
 * Height sampling goes straight to the data and needs no mesh.
 */
using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// Draws a <see cref="TerrainData"/> from the object's position (its corner at local 0, 0) as a lit grid that
/// blends the first four layers by their splat weights. The mesh is rebuilt when the data changes.
/// </summary>
public sealed class Terrain : Renderer
{
    public TerrainData? Data;

    private Mesh? mesh;
    private Material? material;
    /// <summary>
    /// With builtFor, the key of the cached mesh: a different data object or a moved Version makes
    /// it stale.
    /// </summary>
    private uint builtVersion;
    private TerrainData? builtFor;

    /// <summary>The drawn grid (built on first use).</summary>
    public Mesh? RenderMesh
    {
        get
        {
            Rebuild();
            return mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = RenderMesh;
            return m is null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>World height of the surface below a world point (the terrain must not be rotated).</summary>
    public float SampleHeight(Vector3 world)
    {
        if (Data is null)
        {
            return Transform.Position.Y;
        }

        // Only the position is subtracted, so scale is ignored here as well as rotation.
        var local = world - Transform.Position;
        return Transform.Position.Y + Data.SampleHeight(local.X, local.Z);
    }

    internal override void Collect(CameraPass pass)
    {
        var m = RenderMesh;
        if (m is null || material is null)
        {
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var b = m.Bounds.Transformed(world);
        if (!pass.Sees(b))
        {
            return;
        }

        // IsVisible compares this stamp with the last completed one, so it is set only once the
        // bounds pass the camera test.
        SeenStamp = pass.Stamp;
        pass.Add(new DrawItem(this, m, 0, SharedMaterial ?? material, world, b.Center));
    }

    internal override void CollectShadows(ShadowPass shadow)
    {
        var m = RenderMesh;
        if (!CastShadows || m is null || material is null)
        {
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var b = m.Bounds.Transformed(world);
        if (shadow.Reaches(b))
        {
            shadow.Add(new DrawItem(this, m, 0, SharedMaterial ?? material, world, b.Center));
        }
    }

    private void Rebuild()
    {
        var d = Data;
        if (d is null)
        {
            // Dropping the mesh also forces a rebuild if the same data is assigned again.
            mesh = null;
            return;
        }

        if (mesh is not null && ReferenceEquals(builtFor, d) && builtVersion == d.Version)
        {
            return;
        }

        int n = d.HeightmapResolution;
        var verts = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var colors = new Color[n * n];
        Span<float> w = stackalloc float[4];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float lx = x * d.Size.X / (n - 1), lz = z * d.Size.Z / (n - 1);
                int i = z * n + x;
                verts[i] = new Vector3(lx, d.GetHeight(x, z) * d.Size.Y, lz);
                // Texture coordinates are local metres; TextureScale below turns them into
                // repeats.
                uv[i] = new Vector2(lx, lz);
                var (cx, cz) = d.CellAt(lx, lz);
                for (int l = 0; l < 4; l++)
                {
                    w[l] = l < d.LayerCount ? d.GetSplatWeight(cx, cz, l) : 0f;
                }

                // Dividing by the sum makes the four weights add up to 1: 0.2 and 0.2 become 0.5
                // each. Where all are zero, layer 0 covers the vertex.
                float sum = w[0] + w[1] + w[2] + w[3];
                colors[i] = sum > 0f ? new Color(w[0] / sum, w[1] / sum, w[2] / sum, w[3] / sum) : new Color(1, 0, 0, 0);
            }
        }

        // Two triangles per cell: n = 3 gives 2 × 2 cells and 24 indices.
        var tris = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, e = c + 1;

                // Clockwise seen from above: faces up in the left-handed world.
                tris[t++] = a;
                tris[t++] = c;
                tris[t++] = b;
                tris[t++] = b;
                tris[t++] = c;
                tris[t++] = e;
            }
        }

        mesh ??= new Mesh("Terrain");
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateNormals();

        material ??= new Material("Terrain") { Shader = ShaderKind.Terrain, Smoothness = 0.1f, TextureVariation = 1f };
        material.MainTexture = d.Layers[0].Texture;
        for (int l = 1; l < 4; l++)
        {
            // The material is reused between builds, so null clears a texture left by a removed
            // layer.
            material.LayerTextures[l - 1] = l < d.LayerCount ? d.Layers[l].Texture : null;
        }

        // Layer 0's tile size sets the scale for the whole material: 5 m gives 0.2, so 10 m spans
        // 2 repeats. The floor avoids division by zero.
        float tile = MathF.Max(0.01f, d.Layers[0].TileSize);
        material.TextureScale = new Vector2(1f / tile, 1f / tile);
        // Recorded last, so a build that throws is tried again on the next read.
        builtFor = d;
        builtVersion = d.Version;
    }
}
