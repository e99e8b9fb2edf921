using System.Numerics;

namespace Karo.Content.Tracks;

/// <summary>
/// A closed circuit's centre line laid like a turtle walk: straights and constant-radius bends (positive angles
/// turn right, degrees; radii and lengths in metres, on the level at y = 0). Two straights whose length is left
/// open are solved so the walk ends where it began; the bends must turn a full circle.
/// </summary>
public sealed class CircuitLayout
{
    /// <summary>A straight (<see cref="Angle"/> 0) or a bend of <see cref="Angle"/> degrees on <see cref="Radius"/>.</summary>
    public readonly record struct Segment(float Length, float Angle, float Radius, string Name)
    {
        /// <summary>A straight whose length is solved to close the circuit.</summary>
        public bool IsOpen => Length < 0f;

        public static Segment Straight(float length, string name = "") => new(length, 0f, 0f, name);

        public static Segment Open(string name = "") => new(-1f, 0f, 0f, name);

        public static Segment Bend(float angle, float radius, string name = "") => new(0f, angle, radius, name);
    }

    /// <summary>One sample of the centre line: position, unit direction, the design curvature (1/m, positive right) and its segment.</summary>
    public readonly record struct Sample(Vector3 Position, Vector3 Direction, float Curvature, int Segment, float Distance);

    private CircuitLayout(Segment[] segments, List<Sample> samples, float length)
    {
        Segments = segments;
        Samples = samples;
        Length = length;
    }

    /// <summary>The segments with the open straights' solved lengths.</summary>
    public IReadOnlyList<Segment> Segments { get; }

    /// <summary>Centre-line samples at most <c>spacing</c> apart, from the start; the closing point is not repeated.</summary>
    public IReadOnlyList<Sample> Samples { get; }

    public float Length { get; }

    /// <exception cref="ArgumentException">The layout does not close with positive open lengths.</exception>
    public static CircuitLayout Build(IReadOnlyList<Segment> segments, float spacing = 2f)
    {
        int[] open = segments.Select((s, i) => (s, i)).Where(p => p.s.IsOpen).Select(p => p.i).ToArray();
        if (open.Length != 2)
        {
            throw new ArgumentException("a circuit needs exactly two open straights to close", nameof(segments));
        }

        var resolved = segments.ToArray();
        var (end0, _) = Walk(With(resolved, open, 0f, 0f), spacing, null);
        var (endA, _) = Walk(With(resolved, open, 1f, 0f), spacing, null);
        var (endB, _) = Walk(With(resolved, open, 0f, 1f), spacing, null);
        var da = endA - end0;
        var db = endB - end0;
        float det = da.X * db.Z - db.X * da.Z;
        float a = (-end0.X * db.Z + db.X * end0.Z) / det;
        float b = (-da.X * end0.Z + da.Z * end0.X) / det;
        if (!(a > 0f && b > 0f))
        {
            throw new ArgumentException($"the open straights would need lengths {a:0.#} and {b:0.#} m to close the circuit", nameof(segments));
        }

        resolved = With(resolved, open, a, b);
        var samples = new List<Sample>();
        var (_, length) = Walk(resolved, spacing, samples);
        return new CircuitLayout(resolved, samples, length);
    }

    private static Segment[] With(Segment[] segments, int[] open, float a, float b)
    {
        var copy = segments.ToArray();
        copy[open[0]] = copy[open[0]] with { Length = a };
        copy[open[1]] = copy[open[1]] with { Length = b };
        return copy;
    }

    private static Vector3 Heading(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));

    // Arcs are walked as chords at mid-heading, so a fine spacing follows the true arc closely.
    private static (Vector3 End, float Length) Walk(Segment[] segments, float spacing, List<Sample>? samples)
    {
        var at = Vector3.Zero;
        float heading = 0f, length = 0f;
        for (int s = 0; s < segments.Length; s++)
        {
            var seg = segments[s];
            float arc = seg.Angle == 0f ? seg.Length : MathF.Abs(seg.Angle) * MathF.PI / 180f * seg.Radius;
            int n = Math.Max(1, (int)MathF.Ceiling(arc / spacing));
            float curvature = seg.Angle == 0f ? 0f : MathF.Sign(seg.Angle) / seg.Radius;
            for (int i = 0; i < n; i++)
            {
                float turn = seg.Angle / n;
                samples?.Add(new Sample(at, Heading(heading + turn * 0.5f), curvature, s, length + arc * i / n));
                at += Heading(heading + turn * 0.5f) * (arc / n);
                heading += turn;
            }

            length += arc;
        }

        return (at, length);
    }
}
