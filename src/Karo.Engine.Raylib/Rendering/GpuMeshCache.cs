using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using EMesh = Karo.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh. Rebuilt when the triangles or the vertex
/// count change; only the vertex buffers are refreshed when just the vertices moved. raylib indices are
/// 16-bit, so a sub-mesh with more than 65,535 distinct vertices is uploaded unindexed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int EvictEveryFrames = 120;

    private readonly Dictionary<EMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> stale = new();
    private int[] remap = [];
    private int frame;

    public RMesh Get(EMesh mesh, int subMesh)
    {
        var e = Keep(mesh);
        if (e.Vertices != mesh.VertexVersion)
        {
            Refresh(mesh, e);
        }

        return e.Parts[subMesh];
    }

    /// <summary>
    /// Uploads a mesh that is not on the GPU yet (or whose triangles changed) and keeps it from being freed;
    /// moved vertices wait for the next draw.
    /// </summary>
    public void Touch(EMesh mesh) => Keep(mesh);

    /// <summary>True on the frames whose <see cref="EndFrame"/> frees copies not used for a while.</summary>
    public bool EvictionDue => (frame + 1) % EvictEveryFrames == 0;

    /// <summary>Frees the copies of meshes not drawn or touched for a while (their assets may be gone).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictEveryFrames != 0)
        {
            return;
        }

        foreach (var (m, e) in entries)
        {
            if (frame - e.LastUsed > EvictAfterFrames)
            {
                stale.Add(m);
            }
        }

        foreach (var m in stale)
        {
            Free(entries[m]);
            entries.Remove(m);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Free(e);
        }

        entries.Clear();
    }

    private Entry Keep(EMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
            Build(mesh, e);
        }
        else if (e.Topology != mesh.TopologyVersion)
        {
            Free(e);
            Build(mesh, e);
        }

        e.LastUsed = frame;
        return e;
    }

    private void Build(EMesh mesh, Entry e)
    {
        int n = mesh.SubMeshCount;
        e.Parts = new RMesh[n];
        e.Maps = new int[n][];
        for (int s = 0; s < n; s++)
        {
            var tris = mesh.RawTriangles(s);
            var map = MapFor(mesh, tris, out bool indexed);
            e.Maps[s] = map;
            var rm = new RMesh { VertexCount = map.Length, TriangleCount = tris.Length / 3 };
            rm.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(map.Length * 12));
            rm.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(map.Length * 12));
            rm.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(map.Length * 8));
            rm.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(map.Length * 4));
            if (indexed)
            {
                rm.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(tris.Length * 2));
                for (int i = 0; i < tris.Length; i++)
                {
                    rm.Indices[i] = (ushort)remap[tris[i]];
                }
            }

            foreach (int i in tris)
            {
                remap[i] = -1;
            }

            Fill(mesh, map, ref rm);
            if (rm.VertexCount > 0)
            {
                Raylib_cs.Raylib.UploadMesh(ref rm, true);
            }

            e.Parts[s] = rm;
        }

        e.Topology = mesh.TopologyVersion;
        e.Vertices = mesh.VertexVersion;
    }

    private static void Refresh(EMesh mesh, Entry e)
    {
        for (int s = 0; s < e.Parts.Length; s++)
        {
            ref var rm = ref e.Parts[s];
            if (rm.VertexCount == 0)
            {
                continue;
            }

            Fill(mesh, e.Maps[s], ref rm);
            Raylib_cs.Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, rm.VertexCount * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, rm.VertexCount * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, rm.VertexCount * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, rm.VertexCount * 4, 0);
        }

        e.Vertices = mesh.VertexVersion;
    }

    // GPU vertex i takes engine vertex map[i]: the sub-mesh's used vertices in first-use order, or one per
    // corner when unindexed. Leaves remap[engine vertex] = GPU vertex for the caller to reset; the scratch
    // table is kept, so a first upload makes no garbage besides what the copy keeps.
    private int[] MapFor(EMesh mesh, int[] tris, out bool indexed)
    {
        // Checked first, so a bad index cannot leave the scratch table half marked for the next mesh.
        int vertexCount = mesh.VertexCount;
        foreach (int i in tris)
        {
            if ((uint)i >= (uint)vertexCount)
            {
                throw new InvalidOperationException($"Mesh \"{mesh.Name}\" cannot be drawn: a triangle refers to vertex {i} of {vertexCount}.");
            }
        }

        if (remap.Length < vertexCount)
        {
            int old = remap.Length;
            Array.Resize(ref remap, Math.Max(vertexCount, old * 2));
            remap.AsSpan(old).Fill(-1);
        }

        int used = 0;
        foreach (int i in tris)
        {
            if (remap[i] < 0)
            {
                remap[i] = used++;
            }
        }

        indexed = used <= ushort.MaxValue;
        if (!indexed)
        {
            return (int[])tris.Clone();
        }

        var map = new int[used];
        foreach (int i in tris)
        {
            map[remap[i]] = i;
        }

        return map;
    }

    private static void Fill(EMesh mesh, int[] map, ref RMesh rm)
    {
        var v = mesh.RawVertices;
        var nrm = mesh.RawNormals;
        var uv = mesh.RawUv;
        var col = mesh.RawColors;
        for (int i = 0; i < map.Length; i++)
        {
            int k = map[i];
            var p = v[k];
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            var n = k < nrm.Length ? nrm[k] : Vector3.UnitY;
            rm.Normals[i * 3] = n.X;
            rm.Normals[i * 3 + 1] = n.Y;
            rm.Normals[i * 3 + 2] = n.Z;
            var t = k < uv.Length ? uv[k] : Vector2.Zero;
            rm.TexCoords[i * 2] = t.X;
            rm.TexCoords[i * 2 + 1] = t.Y;
            var (r, g, b, a) = k < col.Length ? col[k].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rm.Colors[i * 4] = r;
            rm.Colors[i * 4 + 1] = g;
            rm.Colors[i * 4 + 2] = b;
            rm.Colors[i * 4 + 3] = a;
        }
    }

    private static void Free(Entry e)
    {
        foreach (var rm in e.Parts)
        {
            if (rm.VertexCount > 0)
            {
                Raylib_cs.Raylib.UnloadMesh(rm);
            }
            else
            {
                Raylib_cs.Raylib.MemFree(rm.Vertices);
                Raylib_cs.Raylib.MemFree(rm.Normals);
                Raylib_cs.Raylib.MemFree(rm.TexCoords);
                Raylib_cs.Raylib.MemFree(rm.Colors);
                Raylib_cs.Raylib.MemFree(rm.Indices);
            }
        }

        e.Parts = [];
    }

    private sealed class Entry
    {
        public RMesh[] Parts = [];
        public int[][] Maps = [];
        public uint Topology;
        public uint Vertices;
        public int LastUsed;
    }
}
