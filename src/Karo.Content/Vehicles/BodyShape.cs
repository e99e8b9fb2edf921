using System.Numerics;
using Karo.Content.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// The surfaces of a car body in the car's frame, from its <see cref="BodyLines"/>: the lower body as a loft of
/// rounded sections along the car (tumblehome over the shoulder, tuck-under at the sill, wheel arches cut in
/// with their wells closed, the plan narrowing to the nose and tail, the ends rounded over) and the glass
/// house as a second loft from the beltline to the roof whose cells are the roof, pillars and window openings.
/// Panels, lamps and plates are laid on the lower body with <see cref="Hit"/>.
/// </summary>
internal sealed class BodyShape
{
    /// <summary>Points of one half section of the lower body, bottom centre to top centre.</summary>
    public const int HalfColumns = 16;

    /// <summary>Points round a whole lower-body section (the two halves share their centre points).</summary>
    public const int LowerColumns = (2 * HalfColumns) - 2;

    /// <summary>Points of one half of the glass house's section, from its base up to the roof's middle.</summary>
    public const int CanopyHalf = 13;

    public const int CanopyColumns = (2 * CanopyHalf) - 1;

    // Half sections: the first point of the lower body's top the glass house stands on, and where the canopy's
    // bands end (cells of a half section below each: seal, side window, rail; the roof's middle above the last).
    public const int TopCabinEdge = 12;
    public const int SeamTop = 1;
    public const int WindowTop = 5;
    public const int PillarInner = 9;

    // How far the wheel wells sit inside the tyres, and the run of the arch's legs down to the sill, metres.
    private const float WellClearance = 0.06f;
    private const float ArchLeg = 0.012f;

    private readonly Style style;
    private readonly Vector3[] lowerNormals;
    private readonly Vector3[] canopyNormals;

    private readonly float frontTrack;
    private readonly float rearTrack;

    private BodyShape(BodyLines l, float frontTrack, float rearTrack)
    {
        Lines = l;
        this.frontTrack = frontTrack;
        this.rearTrack = rearTrack;
        style = Style.For(l);
        float edgeMin = (l.W * 0.5f) - style.Tumble - style.Shoulder;
        BaseHalf = MathF.Min(l.CabinHalf + 0.03f, edgeMin - 0.025f);
        (LowerZ, Insets) = LowerStations();
        Lower = new Vector3[LowerZ.Length * LowerColumns];
        for (int r = 0; r < LowerZ.Length; r++)
        {
            Ring(LowerZ[r], Insets[r]).CopyTo(Lower.AsSpan(r * LowerColumns, LowerColumns));
        }

        lowerNormals = MeshBuilder.GridNormals(Lower, LowerColumns, wrap: true);
        CanopyZ = CanopyStations();
        Canopy = new Vector3[CanopyZ.Length * CanopyColumns];
        for (int r = 0; r < CanopyZ.Length; r++)
        {
            CanopySection(CanopyZ[r]).CopyTo(Canopy.AsSpan(r * CanopyColumns, CanopyColumns));
        }

        canopyNormals = MeshBuilder.GridNormals(Canopy, CanopyColumns, wrap: false);
    }

    public BodyLines Lines { get; }

    /// <summary>Half width of the glass house where it stands on the body.</summary>
    public float BaseHalf { get; }

    /// <summary>Lower-body stations, tail first, and how far each is drawn in to round the ends over.</summary>
    public float[] LowerZ { get; }

    public float[] Insets { get; }

    /// <summary>Lower-body points, station by station (rows), round each section (columns, closed).</summary>
    public Vector3[] Lower { get; }

    public Vector3[] LowerNormals => lowerNormals;

    /// <summary>Glass-house stations from the rear-window base to the windscreen base.</summary>
    public float[] CanopyZ { get; }

    /// <summary>Glass-house points, station by station, from the right base over the roof to the left base.</summary>
    public Vector3[] Canopy { get; }

    public Vector3[] CanopyNormals => canopyNormals;

    /// <summary>Where the rear side window ends (the C-pillar starts), metres along the car.</summary>
    public float QuarterEnd => style.QuarterEnd;

    /// <summary>Half width of the B-pillar along the car, metres.</summary>
    public const float PillarHalf = 0.04f;

    public static BodyShape For(CarTuning t, float ground) => new(BodyLines.For(t.Look.Shape, t, ground), t.Wheels.FrontTrack, t.Wheels.RearTrack);

    /// <summary>Half width of the body at <paramref name="z"/>, flares over the wheels included.</summary>
    public float HalfWidth(float z)
    {
        var l = Lines;
        float half = l.W * 0.5f;
        float taper = z >= 0f
            ? style.TaperFront * Square(Math.Clamp((z - l.HalfBase) / (l.ZF - l.HalfBase), 0f, 1f))
            : style.TaperRear * Square(Math.Clamp((-z - l.HalfBase) / (-l.ZR - l.HalfBase), 0f, 1f));
        return half - taper + (style.Flare * ArchBell(z));
    }

    /// <summary>Height of the body's underside at the side: the sill, or the wheel arch over a wheel.</summary>
    public float Bottom(float z)
    {
        var l = Lines;
        float cy = l.Ground + l.R;
        float dz = MathF.Abs(z - NearestAxle(z));
        float ra = l.ArchRadius;
        if (dz <= ra)
        {
            return cy + MathF.Sqrt((ra * ra) - (dz * dz));
        }

        // Straight legs from the arch's widest point down to the sill.
        return dz < ra + ArchLeg ? cy + ((l.Sill - cy) * (dz - ra) / ArchLeg) : l.Sill;
    }

    /// <summary>Height of the body's top on its centre line: hood, beltline under the glass, boot deck.</summary>
    public float CentreTop(float z)
    {
        var l = Lines;
        if (z >= l.ZA)
        {
            // Flat behind, rolling down to the nose.
            float t = (z - l.ZA) / (l.ZF - l.ZA);
            return l.Belt - ((l.Belt - l.Nose) * t * t);
        }

        if (z >= l.ZD || l.Shape == CarShape.Hatchback)
        {
            return l.Belt;
        }

        float u = (l.ZD - z) / (l.ZD - l.ZR);
        return l.Belt + (l.Lip * (1f - Square(1f - u)));
    }

    /// <summary>Height of the body's top at (<paramref name="x"/>, <paramref name="z"/>): the crown across, rising to the fenders over the wheels.</summary>
    public float TopY(float z, float x)
    {
        float hw = HalfWidth(z);
        float a = MathF.Min(MathF.Abs(x) / hw, 1f);
        float y = CentreTop(z) + (style.Crown * (1f - (a * a)));
        float edge = hw - style.Tumble - style.Shoulder;
        float fender = FenderTop(z) - CentreTop(z);
        return fender > 0f ? y + (fender * Smooth(edge - style.FenderWidth, edge, MathF.Abs(x))) : y;
    }

    /// <summary>
    /// The nearest point where a ray from <paramref name="origin"/> along <paramref name="direction"/> meets the
    /// lower body, with the body's smooth normal there, or null; panels and lamps are laid on the body this way.
    /// </summary>
    public SurfacePoint? Hit(Vector3 origin, Vector3 direction)
    {
        float best = float.MaxValue;
        var normal = Vector3.Zero;
        int rows = LowerZ.Length;

        // A ray across the car stays at one station: only the rows either side of it can be hit.
        int from = 0, to = rows - 1;
        if (MathF.Abs(direction.Z) < 1e-6f)
        {
            int at = Array.BinarySearch(LowerZ, origin.Z);
            at = at >= 0 ? at : ~at;
            from = Math.Max(0, at - 2);
            to = Math.Min(rows - 1, at + 1);
        }

        // A ray along an axis can only meet the cells whose bounds hold its point across that axis; testing
        // just those keeps the answer and spares most of the triangle tests when parts are laid on the body.
        int along = AxisOf(direction);
        var bounds = along >= 0 ? CellBounds() : null;
        for (int r = from; r < to; r++)
        {
            for (int c = 0; c < LowerColumns; c++)
            {
                if (bounds != null && !bounds[(r * LowerColumns) + c].Holds(origin, along))
                {
                    continue;
                }

                int c1 = (c + 1) % LowerColumns;
                int a = (r * LowerColumns) + c, b = ((r + 1) * LowerColumns) + c, d = (r * LowerColumns) + c1, e = ((r + 1) * LowerColumns) + c1;
                Try(a, b, d);
                Try(d, b, e);
            }
        }

        // The flat caps closing the two ends, as fans from their middles.
        for (int end = 0; end < 2; end++)
        {
            int first = end == 0 ? 0 : (rows - 1) * LowerColumns;
            var middle = Vector3.Zero;
            for (int c = 0; c < LowerColumns; c++)
            {
                middle += Lower[first + c];
            }

            middle /= LowerColumns;
            var facing = new Vector3(0f, 0f, end == 0 ? -1f : 1f);
            for (int c = 0; c < LowerColumns; c++)
            {
                var (t, _, _) = RayTriangle(origin, direction, middle, Lower[first + c], Lower[first + ((c + 1) % LowerColumns)]);
                if (t < best)
                {
                    best = t;
                    normal = facing;
                }
            }
        }

        void Try(int i, int j, int k)
        {
            var (t, u, v) = RayTriangle(origin, direction, Lower[i], Lower[j], Lower[k]);
            if (t < best)
            {
                best = t;
                normal = Vector3.Normalize((lowerNormals[i] * (1f - u - v)) + (lowerNormals[j] * u) + (lowerNormals[k] * v));
            }
        }

        return best < float.MaxValue ? new SurfacePoint(origin + (direction * best), normal) : null;
    }

    // 0, 1 or 2 for a ray along X, Y or Z; -1 for any other direction.
    private static int AxisOf(Vector3 d)
    {
        bool x = d.X != 0f, y = d.Y != 0f, z = d.Z != 0f;
        return x && !y && !z ? 0 : y && !x && !z ? 1 : z && !x && !y ? 2 : -1;
    }

    // The bounds of each lower-body cell (the quad from row r, column c to the next of each), built on first use.
    private CellBox[] CellBounds()
    {
        if (cellBounds != null)
        {
            return cellBounds;
        }

        int rows = LowerZ.Length;
        var boxes = new CellBox[rows * LowerColumns];
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int c = 0; c < LowerColumns; c++)
            {
                int c1 = (c + 1) % LowerColumns;
                var p0 = Lower[(r * LowerColumns) + c];
                var p1 = Lower[((r + 1) * LowerColumns) + c];
                var p2 = Lower[(r * LowerColumns) + c1];
                var p3 = Lower[((r + 1) * LowerColumns) + c1];
                var min = Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p2, p3)) - new Vector3(CellMargin);
                var max = Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p2, p3)) + new Vector3(CellMargin);
                boxes[(r * LowerColumns) + c] = new CellBox(min, max);
            }
        }

        cellBounds = boxes;
        return boxes;
    }

    // Far wider than the rounding of the triangle test, so a skipped cell could never have been hit.
    private const float CellMargin = 1e-3f;

    private CellBox[]? cellBounds;

    private readonly record struct CellBox(Vector3 Min, Vector3 Max)
    {
        // Whether a ray along axis `along` through p can pass through the box.
        public bool Holds(Vector3 p, int along) => along switch
        {
            0 => p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z,
            1 => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Z && p.Z <= Max.Z,
            _ => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y,
        };
    }

    /// <summary>The nearest point on the body's end along Z at (x, y): <paramref name="front"/> for the nose.</summary>
    public SurfacePoint EndPoint(float x, float y, bool front)
    {
        float from = front ? Lines.S + 1f : -Lines.S - 1f;
        var facing = new Vector3(0f, 0f, front ? 1f : -1f);
        return Hit(new Vector3(x, y, from), -facing) ?? new SurfacePoint(new Vector3(x, y, front ? Lines.ZF : Lines.ZR), facing);
    }

    /// <summary>The point on the body's side (the right for a positive <paramref name="side"/>) at (y, z).</summary>
    public SurfacePoint SidePoint(float side, float y, float z)
    {
        var facing = new Vector3(side, 0f, 0f);
        return Hit(new Vector3(side * Lines.W, y, z), -facing) ?? new SurfacePoint(new Vector3(side * HalfWidth(z), y, z), facing);
    }

    /// <summary>Half width of the roof panel between the rails, metres: a headliner under it stays out of the side windows.</summary>
    public float RoofHalf => CanopySection((Lines.ZB + Lines.ZC) * 0.5f)[PillarInner].X;

    /// <summary>The middle of the glass house's top at station <paramref name="z"/> (on the windscreen, roof or rear window).</summary>
    public Vector3 CanopyCentre(float z) => CanopySection(z)[CanopyHalf - 1];

    /// <summary>The point on the body's top at (x, z).</summary>
    public SurfacePoint TopPoint(float x, float z) =>
        Hit(new Vector3(x, Lines.Roof + 1f, z), -Vector3.UnitY) ?? new SurfacePoint(new Vector3(x, TopY(z, x), z), Vector3.UnitY);

    private static float Square(float v) => v * v;

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // Möller–Trumbore: the distance along the ray (MaxValue for a miss) and the hit's weights of b and c.
    private static (float T, float U, float V) RayTriangle(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return (float.MaxValue, 0f, 0f);
        }

        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return (float.MaxValue, 0f, 0f);
        }

        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return (float.MaxValue, 0f, 0f);
        }

        float t = Vector3.Dot(e2, q) * inv;
        return (t > 0f ? t : float.MaxValue, u, v);
    }

    private float NearestAxle(float z) => z >= 0f ? Lines.HalfBase : -Lines.HalfBase;

    // 1 over a wheel, falling smoothly to 0 a little past the arch.
    private float ArchBell(float z)
    {
        float reach = Lines.ArchRadius + 0.25f;
        float d = MathF.Abs(z - NearestAxle(z)) / reach;
        return d >= 1f ? 0f : Square(1f - (d * d));
    }

    // The top of the fender: the style's bulge over the wheels, and never less than a hand's width over the arch.
    private float FenderTop(float z)
    {
        var l = Lines;
        float centre = CentreTop(z);
        float top = centre + (style.Bulge * ArchBell(z));
        float dz = MathF.Abs(z - NearestAxle(z));
        float around = l.ArchRadius + 0.07f;
        if (dz < around)
        {
            top = MathF.Max(top, l.Ground + l.R + MathF.Sqrt((around * around) - (dz * dz)));
        }

        return top;
    }

    // Tail first: the rounding of the tail, the body, the rounding of the nose; stations where the arches start and end.
    private (float[] Z, float[] Inset) LowerStations()
    {
        var l = Lines;
        var z = new List<(float Z, float Inset)>();
        const int roundSteps = 5;
        for (int k = roundSteps; k >= 1; k--)
        {
            float phi = MathF.PI * 0.5f * k / roundSteps;
            z.Add((l.ZR + style.RoundRear - (style.RoundRear * MathF.Sin(phi)), style.RoundRear * (1f - MathF.Cos(phi))));
        }

        float start = l.ZR + style.RoundRear, end = l.ZF - style.RoundFront;
        var inner = new SortedSet<float> { start, end, l.ZA, l.ZD };
        int count = (int)MathF.Ceiling((end - start) / 0.1f);
        for (int i = 1; i < count; i++)
        {
            inner.Add(start + ((end - start) * i / count));
        }

        float ra = l.ArchRadius;
        foreach (float axle in new[] { -l.HalfBase, l.HalfBase })
        {
            const int archSteps = 12;
            for (int i = 0; i <= archSteps; i++)
            {
                inner.Add(axle + (ra * MathF.Cos(MathF.PI * i / archSteps)));
            }

            inner.Add(axle - ra - ArchLeg);
            inner.Add(axle + ra + ArchLeg);
        }

        float last = float.NegativeInfinity;
        foreach (float s in inner)
        {
            if (s - last > 0.004f)
            {
                z.Add((s, 0f));
                last = s;
            }
        }

        for (int k = 1; k <= roundSteps; k++)
        {
            float phi = MathF.PI * 0.5f * k / roundSteps;
            z.Add((end + (style.RoundFront * MathF.Sin(phi)), style.RoundFront * (1f - MathF.Cos(phi))));
        }

        return (z.Select(s => s.Z).ToArray(), z.Select(s => s.Inset).ToArray());
    }

    // One lower-body section, round from the bottom centre up the right side, over the top and down the left.
    private Vector3[] Ring(float z, float inset)
    {
        var half = HalfSection(z, inset);
        var points = new Vector3[LowerColumns];
        for (int j = 0; j < HalfColumns; j++)
        {
            points[j] = new Vector3(half[j].X, half[j].Y, z);
        }

        for (int j = 1; j < HalfColumns - 1; j++)
        {
            points[LowerColumns - j] = new Vector3(-half[j].X, half[j].Y, z);
        }

        return points;
    }

    // The right half of the section at z, drawn in by inset all round (narrower, its sill higher and its top
    // lower) where the ends round over: shrinking the section's own measures keeps it well formed.
    private Vector2[] HalfSection(float z, float inset)
    {
        var l = Lines;
        float hw = HalfWidth(z) - inset;
        float sill = l.Sill + inset;
        float yb = MathF.Max(Bottom(z), sill);
        float track = z >= 0f ? frontTrack : rearTrack;
        float xi = MathF.Min((track * 0.5f) - l.R - WellClearance, hw - 0.3f);
        float TopAt(float x) => TopY(z, x) - inset;
        float edgeX = hw - style.Tumble - style.Shoulder;
        float yEdge = TopAt(edgeX);

        // The side's lines run at fixed heights over the sill, so the surface stays smooth past the arches;
        // over a wheel the points below the arch's edge close up onto it, which makes the fender's lip.
        float span = yEdge - sill;
        float r = MathF.Min(style.Shoulder, (yEdge - yb) * 0.45f);
        float lip = yb + MathF.Min(0.03f, (yEdge - yb) * 0.15f);
        float Above(float y, int k) => MathF.Max(y, lip + (0.004f * k));
        float x10 = hw - style.Tumble - r;
        float cabin = MathF.Min(BaseHalf, x10 - 0.01f);
        Vector2 Top(float x) => new(x, TopAt(x));
        return
        [
            new(0f, sill),
            new(xi, sill),
            new(xi, yb),
            new(hw - 0.06f, yb),
            new(hw - 0.015f, lip),
            new(hw - 0.003f, Above(sill + (span * 0.22f), 1)),
            new(hw, Above(sill + (span * 0.5f), 2)),
            new(hw - (style.Tumble * 0.4f), Above(sill + (span * 0.78f), 3)),
            new(hw - style.Tumble, Above(yEdge - r, 4)),
            new(hw - style.Tumble - (r * 0.2929f), yEdge - (r * 0.2929f)),
            Top(x10),
            Top((x10 + cabin) * 0.5f),
            Top(cabin),
            Top(cabin * 0.66f),
            Top(cabin * 0.33f),
            Top(0f),
        ];
    }

    // Rear-window base to windscreen base, with stations on every edge of a window or pillar.
    private float[] CanopyStations()
    {
        var l = Lines;
        var z = new SortedSet<float> { l.ZD, l.ZD + 0.03f, l.ZC - 0.03f, l.ZC, l.ZB, l.ZB + 0.04f, l.ZA - 0.03f, l.ZA, QuarterEnd };
        if (l.Shape != CarShape.Coupe)
        {
            z.Add(l.Split - PillarHalf);
            z.Add(l.Split + PillarHalf);
        }

        void Fill(float from, float to, int steps)
        {
            for (int i = 1; i < steps; i++)
            {
                z.Add(from + ((to - from) * i / steps));
            }
        }

        Fill(l.ZD, l.ZC, 7);
        Fill(l.ZC, l.ZB, Math.Max(2, (int)((l.ZB - l.ZC) / 0.15f)));
        Fill(l.ZB, l.ZA, 7);
        var list = new List<float>();
        foreach (float s in z)
        {
            if (list.Count == 0 || s - list[^1] > 0.008f)
            {
                list.Add(s);
            }
        }

        return list.ToArray();
    }

    // Share of the full glass-house height at z: rising up the windscreen, the roof, falling down the rear window.
    private float Rise(float z)
    {
        var l = Lines;
        if (z >= l.ZB)
        {
            float t = Math.Clamp((l.ZA - z) / (l.ZA - l.ZB), 0f, 1f);
            return t + (0.35f * t * (1f - t));
        }

        if (z >= l.ZC)
        {
            return 1f;
        }

        float u = Math.Clamp((l.ZC - z) / (l.ZC - l.ZD), 0f, 1f);
        return 1f - ((u * (1f - style.RearCurve)) + (style.RearCurve * u * u));
    }

    // The glass house's section at z: from the right base up the side, round the rail and across the roof, then the left.
    private Vector3[] CanopySection(float z)
    {
        var l = Lines;
        float wb = BaseHalf;
        float yBase = TopY(z, wb);
        float full = l.Roof - yBase;
        float s = Rise(z);
        float height = full * s;
        float rc = style.RailRadius * s;
        float crown = style.RoofCrown * s;
        float lean = style.Tumblehome;

        // The side leans in by the tumblehome over the whole height of the glass.
        float X(float y) => wb - (lean * (y - yBase) / full);
        float top = yBase + height;
        float railY = top - crown - rc;
        float seam = yBase + MathF.Min(0.03f, height * 0.12f);
        float xEdge = X(railY) - rc;
        float pillar = MathF.Max(xEdge - style.PillarWidth, xEdge * 0.5f);
        float Roof(float x) => MathF.Min(top - (crown * Square(x / MathF.Max(xEdge, 1e-3f))), l.Roof);
        // Points given twice make creases: the glass meets the seal, the rail and the windscreen pillar at an edge.
        float mid = (seam + railY) * 0.5f;
        Vector2[] half =
        [
            new(wb, yBase - 0.025f),
            new(X(seam), seam),
            new(X(seam), seam),
            new(X(mid) + (0.008f * s), mid),
            new(X(railY), railY),
            new(X(railY), railY),
            new(xEdge + (rc * 0.7071f), railY + (rc * 0.7071f)),
            new(xEdge, Roof(xEdge)),
            new(pillar, Roof(pillar)),
            new(pillar, Roof(pillar)),
            new(pillar * 0.66f, Roof(pillar * 0.66f)),
            new(pillar * 0.33f, Roof(pillar * 0.33f)),
            new(0f, s >= 1f ? l.Roof : Roof(0f)),
        ];
        var points = new Vector3[CanopyColumns];
        for (int j = 0; j < CanopyHalf; j++)
        {
            points[j] = new Vector3(half[j].X, half[j].Y, z);
            points[CanopyColumns - 1 - j] = new Vector3(-half[j].X, half[j].Y, z);
        }

        return points;
    }

    /// <summary>A point on the body and the body's outward normal there.</summary>
    public readonly record struct SurfacePoint(Vector3 Position, Vector3 Normal);

    /// <summary>The proportions of one body style.</summary>
    private sealed record Style(
        float Tumble,
        float Shoulder,
        float Crown,
        float TaperFront,
        float TaperRear,
        float Flare,
        float Bulge,
        float FenderWidth,
        float RoundFront,
        float RoundRear,
        float Tumblehome,
        float RailRadius,
        float RoofCrown,
        float PillarWidth,
        float RearCurve,
        float QuarterEnd)
    {
        public static Style For(BodyLines l) => l.Shape switch
        {
            CarShape.Hatchback => new(0.03f, 0.05f, 0.03f, 0.07f, 0.03f, 0.012f, 0.012f, 0.16f, 0.13f, 0.07f, 0.12f, 0.06f, 0.025f, 0.06f, 0.15f, l.ZC + 0.12f),
            CarShape.Coupe => new(0.035f, 0.06f, 0.03f, 0.12f, 0.08f, 0.025f, 0.05f, 0.18f, 0.12f, 0.1f, 0.16f, 0.06f, 0.03f, 0.07f, 0.55f, l.ZC - 0.3f),
            _ => new(0.035f, 0.06f, 0.035f, 0.08f, 0.05f, 0.012f, 0.0f, 0.16f, 0.12f, 0.1f, 0.13f, 0.06f, 0.03f, 0.065f, 0.45f, l.ZC - 0.1f),
        };
    }
}
