using System.Numerics;
using Karo.Content.Tracks;

namespace Karo.Content.AI;

/// <summary>
/// The racing line of a closed circuit: the line of least curvature (the integral of curvature squared over its
/// length) that keeps within the track's edges less a margin, as a sideways offset from each centre-line sample
/// (metres, positive to the right). Found once per circuit by Gauss-Newton steps: each a box-bounded quadratic programme
/// in the offsets (the line's curvature to first order about the last line), solved by projected Newton steps.
/// </summary>
public sealed class RacingLine
{
    // Gauss-Newton steps round the line found, until one moves it less than a tenth of a millimetre.
    private const int GaussNewtonSteps = 30;

    private const double Settled = 1e-4;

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
    public static RacingLine Compute(CircuitLayout layout, float halfWidth, float margin) => Compute(layout.Samples, halfWidth, margin);

    /// <summary>The line of least curvature round the closed centre line of <paramref name="samples"/> (the last joins the first).</summary>
    /// <exception cref="ArgumentException">The margin leaves no room, or there are fewer than five samples.</exception>
    public static RacingLine Compute(IReadOnlyList<CircuitLayout.Sample> samples, float halfWidth, float margin)
    {
        int n = samples.Count;
        float bound = halfWidth - margin;
        if (!(bound > 0f))
        {
            throw new ArgumentException($"a margin of {margin} m leaves no room on a track {2f * halfWidth} m wide", nameof(margin));
        }

        if (n < 5)
        {
            throw new ArgumentException("a racing line needs five centre-line samples or more", nameof(samples));
        }

        var shape = new Shape(samples);
        var x = new double[n];
        var candidate = new double[n];
        var trial = new double[n];
        var qp = new Quadratic(n);
        double cost = shape.Cost(x);
        for (int pass = 0; pass < GaussNewtonSteps; pass++)
        {
            qp.SetUp(shape, x);
            Array.Copy(x, candidate, n);
            qp.Minimise(candidate, bound);

            // The model is the line's curvature to first order: a long step is checked against the line itself.
            double t = 1.0, moved = 0.0, next = cost;
            for (int tries = 0; tries < 8; tries++, t *= 0.5)
            {
                for (int i = 0; i < n; i++)
                {
                    trial[i] = x[i] + t * (candidate[i] - x[i]);
                }

                next = shape.Cost(trial);
                if (next <= cost)
                {
                    break;
                }
            }

            if (next > cost)
            {
                break;
            }

            for (int i = 0; i < n; i++)
            {
                moved = Math.Max(moved, Math.Abs(trial[i] - x[i]));
            }

            Array.Copy(trial, x, n);
            cost = next;
            if (moved < Settled)
            {
                break;
            }
        }

        var offsets = new float[n];
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            offsets[i] = (float)x[i];
            points[i] = samples[i].Position + TrackBuilder.Right(samples[i].Direction) * offsets[i];
        }

        return new RacingLine(offsets, points, bound);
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
    /// The line through the offset points, in doubles: each sample's residual is its signed curvature (of the circle
    /// through it and its neighbours) times the root of the length it stands for, so the residuals squared sum to the
    /// integral of curvature squared.
    /// </summary>
    private sealed class Shape
    {
        // Offsets are nudged this far (metres) to read the residuals' slopes.
        private const double Nudge = 1e-4;

        private readonly int n;
        private readonly double[] cx, cz, ax, az;

        public Shape(IReadOnlyList<CircuitLayout.Sample> samples)
        {
            n = samples.Count;
            cx = new double[n];
            cz = new double[n];
            ax = new double[n];
            az = new double[n];
            for (int i = 0; i < n; i++)
            {
                var right = TrackBuilder.Right(samples[i].Direction);
                cx[i] = samples[i].Position.X;
                cz[i] = samples[i].Position.Z;
                ax[i] = right.X;
                az[i] = right.Z;
            }
        }

        public double Cost(double[] x)
        {
            double sum = 0.0;
            for (int i = 0; i < n; i++)
            {
                double r = Residual(i, x);
                sum += r * r;
            }

            return sum;
        }

        public double Residual(int i, double[] x) => Residual(i, x, -1, 0.0);

        // d residual_i / d x_j, by a central difference.
        public double Slope(int i, int j, double[] x) => (Residual(i, x, j, Nudge) - Residual(i, x, j, -Nudge)) / (2.0 * Nudge);

        private double Residual(int i, double[] x, int nudged, double by)
        {
            int p = (i - 1 + n) % n, q = (i + 1) % n;
            double op = x[p] + (p == nudged ? by : 0.0), oi = x[i] + (i == nudged ? by : 0.0), oq = x[q] + (q == nudged ? by : 0.0);
            double px = cx[p] + ax[p] * op, pz = cz[p] + az[p] * op;
            double bx = cx[i] + ax[i] * oi, bz = cz[i] + az[i] * oi;
            double qx = cx[q] + ax[q] * oq, qz = cz[q] + az[q] * oq;
            double ab = Math.Sqrt((bx - px) * (bx - px) + (bz - pz) * (bz - pz));
            double bc = Math.Sqrt((qx - bx) * (qx - bx) + (qz - bz) * (qz - bz));
            double ca = Math.Sqrt((qx - px) * (qx - px) + (qz - pz) * (qz - pz));
            double d = ab * bc * ca;
            if (d <= 1e-12)
            {
                return 0.0;
            }

            double cross = (bx - px) * (qz - pz) - (bz - pz) * (qx - px);
            return 2.0 * cross / d * Math.Sqrt(0.5 * (ab + bc));
        }
    }

    /// <summary>
    /// The line's residuals to first order in the offsets about the last offsets, squared and summed: J(x) = ½ xᵀHx + fᵀx,
    /// minimised within the bounds by projected Newton steps.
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

        /// <summary>Each sample's weighted curvature to first order about the offsets <paramref name="at"/>, squared and summed.</summary>
        public void SetUp(Shape shape, double[] at)
        {
            Array.Clear(h[0]);
            Array.Clear(h[1]);
            Array.Clear(h[2]);
            Array.Clear(f);
            Span<double> a = stackalloc double[3];
            Span<int> index = stackalloc int[3];
            for (int i = 0; i < n; i++)
            {
                index[0] = (i - 1 + n) % n;
                index[1] = i;
                index[2] = (i + 1) % n;
                double r = shape.Residual(i, at);
                double b = r;
                for (int k = 0; k < 3; k++)
                {
                    a[k] = shape.Slope(i, index[k], at);
                    b -= a[k] * at[index[k]];
                }

                // (b + a·x)² = x·(a aᵀ)x + 2b a·x + b²; J = ½ xᵀHx + fᵀx.
                for (int r0 = 0; r0 < 3; r0++)
                {
                    f[index[r0]] += 2.0 * a[r0] * b;
                    for (int c = r0; c < 3; c++)
                    {
                        Add(index[r0], index[c], 2.0 * a[r0] * a[c]);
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
