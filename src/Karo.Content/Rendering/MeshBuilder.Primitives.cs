using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A box centred on the origin; <paramref name="bevel"/> metres of rounding on every edge in
    /// <paramref name="bevelSegments"/> steps (0 bevel: sharp, flat faces).
    /// </summary>
    public void AddBox(Vector3 size, float bevel = 0f, int subMesh = 0, int bevelSegments = 2)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (bevel <= 0f)
        {
            var (x, y, z) = (h.X, h.Y, h.Z);
            AddQuad(new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), new(x, -y, -z), subMesh); // back (-Z)
            AddQuad(new(x, -y, z), new(x, y, z), new(-x, y, z), new(-x, -y, z), subMesh); // front (+Z)
            AddQuad(new(-x, -y, z), new(-x, y, z), new(-x, y, -z), new(-x, -y, -z), subMesh); // left
            AddQuad(new(x, -y, -z), new(x, y, -z), new(x, y, z), new(x, -y, z), subMesh); // right
            AddQuad(new(-x, y, -z), new(-x, y, z), new(x, y, z), new(x, y, -z), subMesh); // top
            AddQuad(new(-x, -y, z), new(-x, -y, -z), new(x, -y, -z), new(x, -y, z), subMesh); // bottom
            return;
        }

        var inner = h - new Vector3(bevel);
        var cx = Coordinates(h.X, bevel, bevelSegments);
        var cy = Coordinates(h.Y, bevel, bevelSegments);
        var cz = Coordinates(h.Z, bevel, bevelSegments);

        // Each face is a grid on the outer box, pulled onto the rounded surface around the inner box.
        RoundedFace(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, cx, cy, inner, bevel, subMesh);
        RoundedFace(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, cx, cy, inner, bevel, subMesh);
        RoundedFace(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.X, cz, cy, inner, bevel, subMesh);
        RoundedFace(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, cz, cy, inner, bevel, subMesh);
        RoundedFace(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.Y, cx, cz, inner, bevel, subMesh);
        RoundedFace(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, cx, cz, inner, bevel, subMesh);
    }

    /// <summary>A closed cylinder around the local Y axis, centred on the origin.</summary>
    public void AddCylinder(float radius, float height, int segments = 24, int subMesh = 0, bool caps = true) =>
        AddLathe([new(radius, -height * 0.5f), new(radius, height * 0.5f)], segments, subMesh, caps);

    /// <summary>A UV sphere centred on the origin.</summary>
    public void AddSphere(float radius, int segments = 24, int subMesh = 0)
    {
        int rings = Math.Max(2, segments / 2);
        var profile = new Vector2[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI / 2f + MathF.PI * r / rings;
            profile[r] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        AddLathe(profile, segments, subMesh);
    }

    /// <summary>
    /// Turns a profile of (radius, height) points around the local Y axis; <paramref name="caps"/> closes the
    /// first and last rings with flat discs. A profile running upwards faces outwards; downwards, inwards.
    /// <paramref name="radiusScale"/> (segment, angle) scales the radius of the profile's points from
    /// <paramref name="scaledFrom"/> to <paramref name="scaledTo"/> (all of them by default).
    /// </summary>
    public void AddLathe(ReadOnlySpan<Vector2> profile, int segments = 24, int subMesh = 0, bool caps = false, Func<int, float, float>? radiusScale = null, int scaledFrom = 0, int scaledTo = int.MaxValue)
    {
        segments = Math.Max(3, segments);
        int rows = profile.Length;
        int start = positions.Count;
        for (int r = 0; r < rows; r++)
        {
            // Profile slope for the normal: perpendicular to the profile, pointing outwards.
            var prev = profile[Math.Max(r - 1, 0)];
            var next = profile[Math.Min(r + 1, rows - 1)];
            var d = next - prev;
            var n2 = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitX;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float scale = r >= scaledFrom && r <= scaledTo ? radiusScale?.Invoke(s % segments, a) ?? 1f : 1f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                AddVertex(dir * profile[r].X * scale + Vector3.UnitY * profile[r].Y, dir * n2.X + Vector3.UnitY * n2.Y, new Vector2((float)s / segments, r / (float)Math.Max(1, rows - 1)));
            }
        }

        for (int r = 0; r < rows - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s;
                int b = a + segments + 1;
                AddTriangle(a, b + 1, b, subMesh);
                AddTriangle(a, a + 1, b + 1, subMesh);
            }
        }

        if (caps)
        {
            Disc(profile[0].X, profile[0].Y, -1f, segments, subMesh);
            Disc(profile[rows - 1].X, profile[rows - 1].Y, 1f, segments, subMesh);
        }
    }

    /// <summary>
    /// A wheel around the local X axis (rolling along Z), centred on the origin: a tyre with bulging sidewalls,
    /// rounded shoulders and <paramref name="treadBlocks"/> tread blocks in sub-mesh <paramref name="tyreSubMesh"/>,
    /// and in <paramref name="rimSubMesh"/> a rim on the +X (outer) side: a rolled lip, the barrel inside, five
    /// tapered spokes dished back from the hub, and the hub with its wheel nuts. The tread is the outermost part,
    /// <paramref name="radius"/> from the axle.
    /// </summary>
    public void AddWheel(float radius, float width, float rimRadius, int segments = 32, int treadBlocks = 24, float treadDepth = 0.012f, int tyreSubMesh = 0, int rimSubMesh = 1)
    {
        float hw = width * 0.5f;
        float wall = radius - rimRadius;
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        using (WithTransform(toX))
        {
            // Tyre, from the inner bead to the outer one (local -Y to +Y): sidewall bulging out past the rim,
            // shoulder, tread, shoulder, sidewall.
            ReadOnlySpan<Vector2> tyre =
            [
                new(rimRadius, -hw * 0.86f), new(rimRadius + (wall * 0.2f), -hw * 0.97f), new(rimRadius + (wall * 0.5f), -hw),
                new(radius - (wall * 0.12f), -hw * 0.93f), new(radius - (wall * 0.02f), -hw * 0.8f), new(radius, -hw * 0.66f),
                new(radius, hw * 0.66f), new(radius - (wall * 0.02f), hw * 0.8f), new(radius - (wall * 0.12f), hw * 0.93f),
                new(rimRadius + (wall * 0.5f), hw), new(rimRadius + (wall * 0.2f), hw * 0.97f), new(rimRadius, hw * 0.86f),
            ];
            // Grooves across the tread, one segment in three, open at the shoulders; the segments straight down and
            // up stay whole, so the wheel stands on its full radius.
            int blocks = Math.Max(1, treadBlocks);
            int segs = Math.Max(segments, blocks * 3);
            AddLathe(tyre, segs, tyreSubMesh, false, (s, _) => s % 3 != 1 || treadDepth <= 0f ? 1f : 1f - (treadDepth / radius), scaledFrom: 5, scaledTo: 6);

            // Rim: the barrel seen through the spokes (walked downwards, so it faces in), and the rolled lip.
            ReadOnlySpan<Vector2> barrel = [new(rimRadius * 0.97f, hw * 0.8f), new(rimRadius * 0.97f, -hw * 0.8f)];
            AddLathe(barrel, segments, rimSubMesh);
            ReadOnlySpan<Vector2> lip = [new(rimRadius * 0.93f, hw * 0.72f), new(rimRadius * 1.01f, hw * 0.8f), new(rimRadius * 1.03f, hw * 0.9f), new(rimRadius * 0.97f, hw * 0.92f), new(rimRadius * 0.9f, hw * 0.82f)];
            AddLathe(lip, segments, rimSubMesh);

            // Hub: a boss with a cap, and five nuts round it.
            float boss = rimRadius * 0.3f;
            ReadOnlySpan<Vector2> hub = [new(boss, hw * 0.35f), new(boss, hw * 0.6f), new(boss * 0.8f, hw * 0.7f), new(boss * 0.45f, hw * 0.74f)];
            AddLathe(hub, 20, rimSubMesh);
            Disc(boss * 0.45f, hw * 0.74f, 1f, 12, rimSubMesh);
            for (int i = 0; i < 5; i++)
            {
                float a = (i + 0.5f) * MathF.Tau / 5f;
                var nut = Matrix4x4.CreateTranslation(MathF.Sin(a) * boss * 0.62f, hw * 0.72f, MathF.Cos(a) * boss * 0.62f);
                using (WithTransform(nut))
                {
                    AddCylinder(rimRadius * 0.045f, hw * 0.12f, 6, rimSubMesh);
                }
            }

            // Spokes: wide at the hub, narrowing to the lip, and set back towards it so the wheel looks dished.
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                Spoke(dir * (boss * 0.9f) + (Vector3.UnitY * (hw * 0.62f)), dir * (rimRadius * 0.95f) + (Vector3.UnitY * (hw * 0.74f)), rimRadius * 0.24f, rimRadius * 0.12f, hw * 0.16f, rimSubMesh);
            }
        }
    }

    // A bar of rectangular section from a to b (in a wheel's plane, Y along the axle), tapering from wa to wb wide.
    private void Spoke(Vector3 a, Vector3 b, float wa, float wb, float depth, int subMesh)
    {
        var along = Vector3.Normalize(b - a);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var up = Vector3.Normalize(Vector3.Cross(along, across));
        var centre = (a + b) * 0.5f;
        Vector3 P(Vector3 end, float w, float u, float v) => end + (across * (w * 0.5f * u)) + (up * (depth * 0.5f * v));
        Vector3[] c =
        [
            P(a, wa, -1, -1), P(a, wa, 1, -1), P(a, wa, 1, 1), P(a, wa, -1, 1),
            P(b, wb, -1, -1), P(b, wb, 1, -1), P(b, wb, 1, 1), P(b, wb, -1, 1),
        ];
        int[][] faces = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        foreach (var f in faces)
        {
            var q0 = c[f[0]];
            var q1 = c[f[1]];
            var q2 = c[f[2]];
            var q3 = c[f[3]];
            OutwardQuad(q0, q1, q2, q3, ((q0 + q1 + q2 + q3) * 0.25f) - centre, subMesh);
        }
    }

    /// <summary>
    /// A flat polygon profile in the local XY plane (a simple polygon, counter-clockwise with X right and Y up),
    /// extruded along Z over <paramref name="depth"/> metres centred on the origin, with capped ends.
    /// Good for car body sides seen from the side, extruded across the car's width.
    /// </summary>
    public void AddExtrusion(ReadOnlySpan<Vector2> profile, float depth, int subMesh = 0)
    {
        float hz = depth * 0.5f;
        int n = profile.Length;
        for (int i = 0; i < n; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % n];
            AddQuad(new(a.X, a.Y, hz), new(a.X, a.Y, -hz), new(b.X, b.Y, -hz), new(b.X, b.Y, hz), subMesh);
        }

        AddCaps(profile, hz, subMesh);
    }

    /// <summary>The flat end caps of an extrusion: the profile at +<paramref name="hz"/> facing +Z and at −hz facing −Z.</summary>
    private void AddCaps(ReadOnlySpan<Vector2> profile, float hz, int subMesh)
    {
        var tris = Triangulate(profile);
        int startFront = positions.Count;
        foreach (var p in profile)
        {
            AddVertex(new Vector3(p, hz), Vector3.UnitZ, p);
        }

        int startBack = positions.Count;
        foreach (var p in profile)
        {
            AddVertex(new Vector3(p, -hz), -Vector3.UnitZ, p);
        }

        for (int t = 0; t < tris.Count; t += 3)
        {
            // Counter-clockwise in the XY plane faces +Z in our winding: the front cap keeps the order, the back one flips it.
            AddTriangle(startFront + tris[t], startFront + tris[t + 1], startFront + tris[t + 2], subMesh);
            AddTriangle(startBack + tris[t], startBack + tris[t + 2], startBack + tris[t + 1], subMesh);
        }
    }

    /// <summary>A grid in the XZ plane centred on the origin, facing +Y, lifted by <paramref name="height"/>(x, z) metres.</summary>
    public void AddPlane(float sizeX, float sizeZ, int segmentsX = 1, int segmentsZ = 1, int subMesh = 0, Func<float, float, float>? height = null, float uvScale = 1f)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        int start = positions.Count;
        float e = MathF.Min(sizeX / segmentsX, sizeZ / segmentsZ) * 0.5f;
        for (int z = 0; z <= segmentsZ; z++)
        {
            for (int x = 0; x <= segmentsX; x++)
            {
                float px = (x / (float)segmentsX - 0.5f) * sizeX, pz = (z / (float)segmentsZ - 0.5f) * sizeZ;
                float y = height?.Invoke(px, pz) ?? 0f;
                var n = Vector3.UnitY;
                if (height is not null)
                {
                    float dx = height(px + e, pz) - height(px - e, pz);
                    float dz = height(px, pz + e) - height(px, pz - e);
                    n = Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
                }

                AddVertex(new Vector3(px, y, pz), n, new Vector2(px, pz) * uvScale);
            }
        }

        for (int z = 0; z < segmentsZ; z++)
        {
            for (int x = 0; x < segmentsX; x++)
            {
                int a = start + z * (segmentsX + 1) + x, b = a + 1, c = a + segmentsX + 1, d = c + 1;
                AddTriangle(a, c, b, subMesh);
                AddTriangle(b, c, d, subMesh);
            }
        }
    }

    private void Disc(float radius, float y, float facing, int segments, int subMesh)
    {
        var n = new Vector3(0, facing, 0);
        int center = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            AddVertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }

        for (int s = 0; s < segments; s++)
        {
            // Going round by increasing angle is clockwise seen from +Y.
            if (facing > 0)
            {
                AddTriangle(center, first + s, first + s + 1, subMesh);
            }
            else
            {
                AddTriangle(center, first + s + 1, first + s, subMesh);
            }
        }
    }

    private void RoundedFace(Vector3 normal, Vector3 right, Vector3 up, float offset, float[] us, float[] vs, Vector3 inner, float bevel, int subMesh)
    {
        int start = positions.Count;
        for (int j = 0; j < vs.Length; j++)
        {
            for (int i = 0; i < us.Length; i++)
            {
                var q = normal * offset + right * us[i] + up * vs[j];
                var c = Vector3.Clamp(q, -inner, inner);
                var d = q - c;
                var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : normal;
                AddVertex(c + n * bevel, n, new Vector2(us[i], -vs[j]));
            }
        }

        int w = us.Length;
        for (int j = 0; j < vs.Length - 1; j++)
        {
            for (int i = 0; i < w - 1; i++)
            {
                int a = start + j * w + i, b = a + w, cc = b + 1, d = a + 1;

                // right × up is the face normal (System.Numerics cross product), so this order faces outwards.
                AddTriangle(a, cc, b, subMesh);
                AddTriangle(a, d, cc, subMesh);
            }
        }
    }

    private static float[] Coordinates(float half, float bevel, int segments)
    {
        segments = Math.Max(1, segments);
        var list = new List<float>();
        for (int k = 0; k <= segments; k++)
        {
            list.Add(-half + bevel * k / segments);
        }

        for (int k = segments; k >= 0; k--)
        {
            float v = half - bevel * k / segments;
            if (v > list[^1] + 1e-6f)
            {
                list.Add(v);
            }
        }

        return list.ToArray();
    }

    // Ear clipping of a simple counter-clockwise polygon; returns index triples (counter-clockwise).
    private static List<int> Triangulate(ReadOnlySpan<Vector2> poly)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, poly.Length).ToList();
        var pts = poly.ToArray();
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        if (area < 0)
        {
            idx.Reverse();
        }

        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 0)
                {
                    continue;
                }

                bool inside = false;
                foreach (int k in idx)
                {
                    if (k != ia && k != ib && k != ic && InTriangle(pts[k], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                break;
            }
        }

        if (idx.Count == 3)
        {
            result.AddRange(idx);
        }

        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
