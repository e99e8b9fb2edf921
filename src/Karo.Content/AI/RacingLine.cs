using System.Numerics;
using Karo.Content.Tracks;

namespace Karo.Content.AI;

/// <summary>
/// The racing line of a closed circuit: the line of least curvature (the integral of curvature squared over its
/// length) that keeps within the track's edges less a margin, as a sideways offset from each centre-line sample
/// (metres, positive to the right). Found once per circuit: a box-bounded quadratic programme in the offsets,
/// solved by projected Newton steps, then set up again round the line it found, so the curvature it weighs is
/// that of the line and not of the centre line the offsets are measured from.
/// </summary>
public sealed class RacingLine
{
    // Set-ups round the line found; each moves it less, and a few leave it still to the millimetre.
    private const int Relinearisations = 6;

    private const int NewtonSteps = 200;

    // A whisper of a pull towards the centre, so a straight's free offsets have one best value rather than a line of them.
    private const double Centring = 1e-9;

    private readonly float[] offsets;
    private readonly Vector3[] points;

    private RacingLine(float[] offsets, Vector3[] points, float bound)
    {
        this.offsets = offsets;
        this.points = points;
        Bound = bound;
    }

    /// <summary>Metres right of the centre line at each centre-line sample.</summary>
    public IReadOnlyList<float> Offsets => offsets;

    /// <summary>The line's points, one per centre-line sample, on the level.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The largest offset either side the line may take: the half-width less the margin.</summary>
    public float Bound { get; }

    /// <summary>
    /// The line of least curvature within <paramref name="halfWidth"/> − <paramref name="margin"/> of the centre line
    /// of <paramref name="layout"/> either side.
    /// </summary>
    /// <exception cref="ArgumentException">The margin leaves no room, or the layout has fewer than five samples.</exception>
    public static RacingLine Compute(CircuitLayout layout, float halfWidth, float margin)
    {
        var samples = layout.Samples;
        int n = samples.Count;
        float bound = halfWidth - margin;
        if (!(bound > 0f))
        {
            throw new ArgumentException($"a margin of {margin} m leaves no room on a track {2f * halfWidth} m wide", nameof(margin));
        }

        if (n < 5)
        {
            throw new ArgumentException("a racing line needs five centre-line samples or more", nameof(layout));
        }

        var centre = new Vector3[n];
        var across = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            centre[i] = samples[i].Position;
            across[i] = TrackBuilder.Right(samples[i].Direction);
        }

        var x = new double[n];
        var line = (Vector3[])centre.Clone();
        var qp = new Quadratic(n);
        for (int pass = 0; pass < Relinearisations; pass++)
        {
            qp.SetUp(centre, across, line);
            qp.Minimise(x, bound);
            for (int i = 0; i < n; i++)
            {
                line[i] = centre[i] + across[i] * (float)x[i];
            }
        }

        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = (float)x[i];
        }

        return new RacingLine(result, line, bound);
    }

    /// <summary>The integral of curvature squared round the closed loop of <paramref name="loop"/> (1/m).</summary>
    public static float CurvatureCost(IReadOnlyList<Vector3> loop)
    {
        int n = loop.Count;
        double sum = 0.0;
        for (int i = 0; i < n; i++)
        {
            var a = loop[(i - 1 + n) % n];
            var b = loop[i];
            var c = loop[(i + 1) % n];
            float k = LapSpeedProfile.Curvature(a, b, c);
            sum += k * k * 0.5 * (Vector3.Distance(a, b) + Vector3.Distance(b, c));
        }

        return (float)sum;
    }

    /// <summary>
    /// The curvature of the line through the offset points as a linear function of the offsets, its square weighed
    /// along the line: J(x) = ½ xᵀHx + fᵀx. Each sample's curvature is the second derivative of the position across
    /// the line there, with the spacing and the line's direction taken from the line of the last set-up.
    /// </summary>
    private sealed class Quadratic(int n)
    {
        // H in the cyclic order's three upper diagonals (0, +1, +2); f.
        private readonly double[][] h = [new double[n], new double[n], new double[n]];
        private readonly double[] f = new double[n];
        private readonly double[] gradient = new double[n];
        private readonly double[] step = new double[n];
        private readonly double[] trial = new double[n];
        private readonly bool[] held = new bool[n];
        private readonly Banded solver = new(n);

        public void SetUp(Vector3[] centre, Vector3[] across, Vector3[] line)
        {
            Array.Clear(h[0]);
            Array.Clear(h[1]);
            Array.Clear(h[2]);
            Array.Clear(f);
            for (int i = 0; i < n; i++)
            {
                int prev = (i - 1 + n) % n, next = (i + 1) % n;
                double h1 = Math.Max(Vector3.Distance(line[prev], line[i]), 1e-3f);
                double h2 = Math.Max(Vector3.Distance(line[i], line[next]), 1e-3f);
                var normal = TrackBuilder.Right(Vector3.Normalize(line[next] - line[prev]));
                double cPrev = 2.0 / (h1 * (h1 + h2)), cNext = 2.0 / (h2 * (h1 + h2));

                // curvature_i = b + a0·x[prev] + a1·x[i] + a2·x[next]
                double a0 = cPrev * Vector3.Dot(normal, across[prev]);
                double a1 = -(cPrev + cNext) * Vector3.Dot(normal, across[i]);
                double a2 = cNext * Vector3.Dot(normal, across[next]);
                double b = Vector3.Dot(normal, (float)cPrev * centre[prev] + (float)cNext * centre[next] - (float)(cPrev + cNext) * centre[i]);
                double w = 2.0 * 0.5 * (h1 + h2);
                int[] at = [prev, i, next];
                double[] a = [a0, a1, a2];
                for (int r = 0; r < 3; r++)
                {
                    f[at[r]] += w * a[r] * b;
                    for (int c = r; c < 3; c++)
                    {
                        Add(at[r], at[c], w * a[r] * a[c]);
                    }
                }
            }

            for (int i = 0; i < n; i++)
            {
                h[0][i] += Centring;
            }
        }

        // Adds v at (i, j) and (j, i) of the cyclic symmetric matrix; the diagonal once.
        private void Add(int i, int j, double v)
        {
            int d = (j - i + n) % n;
            if (d == 0)
            {
                h[0][i] += v;
            }
            else if (d <= 2)
            {
                h[d][i] += v;
            }
            else
            {
                h[n - d][j] += v;
            }
        }

        private double At(int i, int d) => h[d][i];

        private void Multiply(double[] x, double[] into)
        {
            for (int i = 0; i < n; i++)
            {
                double s = h[0][i] * x[i];
                for (int d = 1; d <= 2; d++)
                {
                    s += At(i, d) * x[(i + d) % n] + At((i - d + n) % n, d) * x[(i - d + n) % n];
                }

                into[i] = s;
            }
        }

        private double Value(double[] x)
        {
            Multiply(x, trial);
            double s = 0.0;
            for (int i = 0; i < n; i++)
            {
                s += x[i] * (0.5 * trial[i] + f[i]);
            }

            return s;
        }

        /// <summary>Projected Newton steps (Bertsekas) within ±bound, from <paramref name="x"/>, which it leaves at the minimum.</summary>
        public void Minimise(double[] x, double bound)
        {
            for (int i = 0; i < n; i++)
            {
                x[i] = Math.Clamp(x[i], -bound, bound);
            }

            var candidate = new double[n];
            for (int iteration = 0; iteration < NewtonSteps; iteration++)
            {
                Multiply(x, gradient);
                for (int i = 0; i < n; i++)
                {
                    gradient[i] += f[i];
                }

                // An offset at its bound whose gradient pushes it further out is held there for this step.
                const double Edge = 1e-6;
                for (int i = 0; i < n; i++)
                {
                    held[i] = (x[i] <= -bound + Edge && gradient[i] > 0.0) || (x[i] >= bound - Edge && gradient[i] < 0.0);
                }

                solver.Factor(h, held);
                for (int i = 0; i < n; i++)
                {
                    step[i] = held[i] ? 0.0 : -gradient[i];
                }

                solver.Solve(step);
                double before = Value(x);
                double t = 1.0;
                double after = before;
                for (int tries = 0; tries < 30; tries++)
                {
                    for (int i = 0; i < n; i++)
                    {
                        candidate[i] = Math.Clamp(x[i] + t * step[i], -bound, bound);
                    }

                    after = Value(candidate);
                    if (after <= before)
                    {
                        break;
                    }

                    t *= 0.5;
                }

                double moved = 0.0;
                for (int i = 0; i < n; i++)
                {
                    moved = Math.Max(moved, Math.Abs(candidate[i] - x[i]));
                }

                if (after > before)
                {
                    return;
                }

                Array.Copy(candidate, x, n);
                if (moved < 1e-5)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// A Cholesky solve of a cyclic matrix with two diagonals either side, the held rows and columns replaced by
    /// the identity. Taking the samples in the order 0, n−1, 1, n−2, … makes the cyclic band a plain band four wide.
    /// </summary>
    private sealed class Banded
    {
        private const int Width = 4;

        private readonly int n;
        private readonly int[] order;
        private readonly double[,] l;
        private readonly double[] work;

        public Banded(int n)
        {
            this.n = n;
            order = new int[n];
            for (int k = 0; k < n; k++)
            {
                order[k] = k % 2 == 0 ? k / 2 : n - 1 - (k - 1) / 2;
            }

            l = new double[n, Width + 1];
            work = new double[n];
        }

        // The entry at (row k, column k − d) of the reordered matrix, d = 0..Width.
        private static double Entry(double[][] h, int n, int i, int j)
        {
            int d = (j - i + n) % n;
            return d == 0 ? h[0][i] : d <= 2 ? h[d][i] : n - d <= 2 ? h[n - d][j] : 0.0;
        }

        public void Factor(double[][] h, bool[] held)
        {
            for (int k = 0; k < n; k++)
            {
                int i = order[k];
                for (int d = Width; d >= 0; d--)
                {
                    int c = k - d;
                    if (c < 0)
                    {
                        l[k, d] = 0.0;
                        continue;
                    }

                    int j = order[c];
                    double a = held[i] || held[j] ? (d == 0 ? 1.0 : 0.0) : Entry(h, n, i, j);
                    for (int e = d + 1; e <= Width && k - e >= 0; e++)
                    {
                        // Σ L[k, k−e] · L[c, k−e] over the columns both rows reach.
                        int back = e - d;
                        if (back <= Width)
                        {
                            a -= l[k, e] * l[c, back];
                        }
                    }

                    l[k, d] = d == 0 ? Math.Sqrt(Math.Max(a, 1e-300)) : a / l[c, 0];
                }
            }
        }

        public void Solve(double[] rhs)
        {
            for (int k = 0; k < n; k++)
            {
                double s = rhs[order[k]];
                for (int d = 1; d <= Width && k - d >= 0; d++)
                {
                    s -= l[k, d] * work[k - d];
                }

                work[k] = s / l[k, 0];
            }

            for (int k = n - 1; k >= 0; k--)
            {
                double s = work[k];
                for (int d = 1; d <= Width && k + d < n; d++)
                {
                    s -= l[k + d, d] * work[k + d];
                }

                work[k] = s / l[k, 0];
            }

            for (int k = 0; k < n; k++)
            {
                rhs[order[k]] = work[k];
            }
        }
    }
}
