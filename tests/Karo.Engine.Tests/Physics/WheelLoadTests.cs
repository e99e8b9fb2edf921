/*
 * Drives a test car, built in a fresh runtime for each scenario, through a drop, a bump at speed,
 * a coasting run and a cornering sweep, then compares the measured load, speed or grip with a
 * value worked out from simple mechanics or with another run. The driving tests step the
 * simulation at its fixed rate and read wheel forces from ground hits, body speed or lateral
 * acceleration. The last test needs no car: it fires random rays at a tilted box and checks the
 * wheels' own box ray against the general raycast. Measured figures go to the test output before
 * the assertions, so a failing run still shows them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Karo.Engine.Physics;
using Xunit.Abstractions;

namespace Karo.Engine.Tests.Physics;

/// <summary>What the wheels do with load: hard landings, short bumps at speed, rolling resistance, load sensitivity.</summary>
public sealed class WheelLoadTests(ITestOutputHelper output)
{
    private const float G = 9.81f;

    /// <summary>
    /// An airborne wheel counts as 0 N, so maxima and averages over the wheels need no separate
    /// grounded check.
    /// </summary>
    private static float Load(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.Force : 0f;

    [Fact]
    public void Dropped_from_5_m_the_car_lands_and_stays_down_with_a_finite_peak_load()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 5f, 0.7f));
        float impact = 0f;
        float rebound = 0f;
        float peakLoad = 0f;
        bool landed = false;
        // At the 20 ms step, 200 steps cover 4 s; the free fall from 5 m takes about 1 s, which
        // leaves some 3 s to watch for a rebound.
        for (int i = 0; i < 200; i++)
        {
            float vy = car.Body.Velocity.Y;
            rt.StepFixed(1);
            // Latched on first contact: a later bounce that lifts all wheels still counts towards
            // the rebound and cannot overwrite the impact speed.
            landed |= car.Wheels.Any(w => w.IsGrounded);
            if (!landed)
            {
                // Overwritten on each airborne step, so it ends as the downward speed, made
                // positive, of the last step before any wheel touched.
                impact = -car.Body.Velocity.Y;
            }
            else
            {
                // Starts from 0, so only upward speed registers; a car that never rises again
                // leaves it at 0.
                rebound = MathF.Max(rebound, car.Body.Velocity.Y);
            }

            peakLoad = MathF.Max(peakLoad, car.Wheels.Max(Load));
            Assert.True(float.IsFinite(vy));
        }

        // Stopping evenly over the travel left before the body would touch (the suspension and about 0.23 m of bump
        // stop) takes this load on each wheel; a peak of a few times that is a stiff stop, not a hard contact.
        float expectedImpact = MathF.Sqrt(2f * G * 5f);
        // Stopping from v within d needs v²/(2d) of deceleration, plus g to carry the weight,
        // shared by four wheels. Here v² = 98.1 and d = 0.43 m give 114.1 + 9.8 = 123.9 m/s², or
        // about 31 N per wheel for each kilogram of car.
        float even = TestCar.Mass * (expectedImpact * expectedImpact / (2f * 0.43f) + G) / 4f;
        output.WriteLine(FormattableString.Invariant(
            $"impact {impact:F2} m/s (free fall {expectedImpact:F2}), rebound {rebound:F2} m/s = {rebound / impact:P0} of impact, peak wheel load {peakLoad / 1000f:F1} kN (an even stop needs {even / 1000f:F1} kN)"));
        Assert.InRange(impact, expectedImpact * 0.9f, expectedImpact * 1.05f);
        Assert.True(rebound < 0.15f * impact, $"rebounds at {rebound} m/s from {impact} m/s");
        Assert.True(float.IsFinite(peakLoad) && peakLoad < 4f * even, $"peak load {peakLoad} N");
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void At_250_kmh_a_short_bump_loads_every_wheel()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();

        // 0.6 m long and 8 cm high: at 250 km/h a wheel crosses it in under half a fixed step.
        PhysicsScenes.StaticBox("Bump", new Vector3(0.3f, 0.04f, 60f), new Vector3(6f, 0.08f, 0.6f));
        // The bump lies 140.7 m ahead. At 69.4 m/s the car gets there after about 2 s, within the
        // 3 s that the 150 steps last.
        var car = TestCar.Build(new Vector3(0.3f, 0f, -80.7f));
        rt.RunFor(1f);
        // Taken after a second of settling and before the launch, because both the prediction and
        // the assertion build on the static load.
        float rest = car.Wheels.Average(Load);
        car.Launch(250f / 3.6f);
        var peak = new float[4];
        for (int i = 0; i < 150; i++)
        {
            rt.StepFixed(1);
            for (int k = 0; k < 4; k++)
            {
                var w = car.Wheels[k];
                // The car moves about 1.4 m per step, so a window of 3 m either side catches the
                // steps around the crossing while keeping loads from elsewhere on the run out of
                // the peak.
                if (w.GetGroundHit(out var hit) && MathF.Abs(hit.Point.Z - 60f) < 3f)
                {
                    peak[k] = MathF.Max(peak[k], hit.Force);
                }
            }
        }

        // On the bump an 8 cm step compresses the 35 kN/m spring by 8 cm more for the 0.6 m the wheel takes to cross
        // it: as an average over the 20 ms step that holds the crossing, about k·h·(L/v)/dt on top of the load at rest.
        float v = 250f / 3.6f;
        // Worked through: 35000 · 0.08 = 2800 N, held for 0.6 / 69.4 = 8.6 ms of a 20 ms step,
        // averages to about 1210 N. The assertion asks each wheel for half of that above rest.
        float extra = 35000f * 0.08f * (0.6f / v) / rt.Time.FixedDeltaTime;
        output.WriteLine(FormattableString.Invariant(
            $"load at rest {rest / 1000f:F2} kN; highest step average over the bump FL {peak[0] / 1000f:F2}, FR {peak[1] / 1000f:F2}, RL {peak[2] / 1000f:F2}, RR {peak[3] / 1000f:F2} kN (the bump's spring impulse predicts {(rest + extra) / 1000f:F2})"));
        Assert.All(peak, p => Assert.True(p > rest + 0.5f * extra, $"peak {p} N against {rest} N at rest"));
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.95f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.013f)]
    [InlineData(0.15f)]
    public void A_rolling_car_slows_at_its_rolling_resistance_times_g(float coefficient)
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 0f, -300.7f));
        // With air drag off, rolling resistance is the deceleration the prediction has to account
        // for; the zero coefficient case checks that almost nothing else slows the car.
        car.Body.Drag = 0f;
        foreach (var w in car.Wheels)
        {
            w.RollingResistance = coefficient;
        }

        rt.RunFor(1f);
        car.Launch(20f);
        // The first half second after the launch is left out of the measurement, so settling of
        // wheels and body does not count as deceleration.
        rt.RunFor(0.5f);
        float v0 = car.Speed;
        rt.RunFor(2f);
        float decel = (v0 - car.Speed) / 2f;

        // The spinning wheels slow with the body: their inertia adds ½·m per wheel to the mass.
        float wheelMass = car.Wheels.Sum(w => 0.5f * w.Mass);
        // A solid disc has inertia ½·m·r², which at the rim acts like ½·m of extra mass. The
        // resisting force depends on the car's weight alone, so the added mass only lowers the
        // result. For 0.15 the value is a little under 1.47 m/s², so the car is still rolling
        // after 2.5 s from 20 m/s.
        float expected = coefficient * G * TestCar.Mass / (TestCar.Mass + wheelMass);
        output.WriteLine(FormattableString.Invariant($"coefficient {coefficient}: {decel:F3} m/s² (predicted {expected:F3})"));
        // The fixed 0.01 keeps the tolerance usable when the expected value is 0; the 10 % part
        // grows with the coefficient.
        Assert.Equal(expected, decel, 0.01f + expected * 0.1f);
    }

    [Fact]
    public void Load_sensitivity_lowers_the_cornering_limit_as_weight_moves_outwards()
    {
        // Builds its own runtime and car on each call, so the three sensitivities are compared
        // from the same start with nothing carried over.
        float PeakLateral(float sensitivity)
        {
            using var rt = PhysicsScenes.NewRuntime();
            PhysicsScenes.FlatMeshGround();
            var car = TestCar.Build(new Vector3(0.3f, 0f, 0.7f), friction: new WheelFrictionCurve(0.15f, 1f, 0.8f, 1f, 1f));
            foreach (var w in car.Wheels)
            {
                w.LoadSensitivity = sensitivity;
                w.ForceAppPointDistance = 0.1f;
            }

            rt.RunFor(1f);
            car.Steer(10f);
            float peak = 0f;
            // Sweeps 32 target speeds from 8 to 23.5 with the steering held, and keeps the highest
            // lateral acceleration in g. The maximum is used because the speed at which grip peaks
            // may differ between sensitivities.
            for (float target = 8f; target < 24f; target += 0.5f)
            {
                peak = MathF.Max(peak, car.HoldSpeedAndMeasureLateral(rt, target) / G);
            }

            return peak;
        }

        float linear = PeakLateral(0f);
        float mild = PeakLateral(0.1f);
        float strong = PeakLateral(0.5f);
        output.WriteLine(FormattableString.Invariant($"peak lateral: {linear:F3} g at 0, {mild:F3} g at 0.1, {strong:F3} g at 0.5"));
        Assert.True(mild < linear && strong < mild, $"{linear} / {mild} / {strong}");
        Assert.True(mild > 0.9f * linear, "a mild sensitivity costs only a little grip");
    }

    [Fact]
    public void The_box_ray_of_fast_wheels_finds_the_same_ground_as_a_plain_ray()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var box = PhysicsScenes.StaticBox("Ramp", new Vector3(1f, -0.5f, 2f), new Vector3(3f, 1f, 5f));
        // An off-centre box with rotation about all three axes makes a mistake in the order of
        // offset and rotation show up as a different hit.
        box.Center = new Vector3(0.2f, 0.1f, -0.3f);
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
        rt.StepFixed(1);
        var proxies = new List<IDynamicTreeProxy>();
        rt.Physics.JWorld.DynamicTree.Query(proxies, new JBoundingBox(new JVector(-10f), new JVector(10f)));
        // Exactly one shape may lie within 10 m of the origin on each axis; anything more in the
        // scene would fail here rather than confuse the comparison.
        var shape = Assert.IsType<ColliderShape>(Assert.Single(proxies));
        // The fixed seed repeats the same 2000 rays on each run, so a reported ray number can be
        // reproduced.
        var random = new Random(7);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var origin = new Vector3(random.NextSingle() * 8f - 3f, random.NextSingle() * 4f - 1f, random.NextSingle() * 10f - 3f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f));
            bool plain = rt.Physics.Raycast(origin, dir, out var expected, 5f);
            // The box ray takes no maximum length, so the 5 m limit of the plain ray is applied to
            // lambda here. Because the direction is normalized, lambda is a distance and can be
            // compared with the plain hit.
            bool slab = WheelStage.RayBox(shape, (BoxShape)shape.OriginalShape, origin.ToJ(), dir.ToJ(), out var normal, out float lambda) && lambda <= 5f;

            // Rays that graze an edge may go either way.
            if (plain != slab && MathF.Abs((plain ? expected.Distance : lambda) - 5f) > 0.01f)
            {
                Assert.True(EdgeGrazing(origin, dir, plain ? expected.Distance : lambda), $"ray {i} from {origin}: plain {plain}, slab {slab}");
            }

            if (plain && slab)
            {
                hits++;
                Assert.Equal(expected.Distance, lambda, 3);
            }
        }

        // Guards against an empty pass: if the rays mostly missed, the distance comparison would
        // prove little.
        Assert.True(hits > 200, $"{hits} hits");

        // The point sits within a hair of two faces at once.
        bool EdgeGrazing(Vector3 origin, Vector3 dir, float distance)
        {
            // Undoes the box's placement in reverse: position, then rotation, then the centre
            // offset, which is expressed in the box's own axes.
            var local = Vector3.Transform(origin + dir * distance - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation)) - box.Center;
            var half = box.Size * 0.5f;
            int near = 0;
            near += MathF.Abs(MathF.Abs(local.X) - half.X) < 0.01f ? 1 : 0;
            near += MathF.Abs(MathF.Abs(local.Y) - half.Y) < 0.01f ? 1 : 0;
            near += MathF.Abs(MathF.Abs(local.Z) - half.Z) < 0.01f ? 1 : 0;
            // A point in the middle of a face is near one boundary only; two or more mean an edge
            // or corner. With half sizes 1.5, 0.5 and 2.5, the local point (1.495, 0.5, 0) counts
            // two.
            return near >= 2;
        }
    }
}
