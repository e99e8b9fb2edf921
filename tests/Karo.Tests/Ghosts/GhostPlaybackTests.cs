using System.Numerics;
using Karo.Content.Ghosts;
using Karo.Content.Records;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Ghosts;

public sealed class GhostPlaybackTests
{
    private static readonly RecordKey Key = new("race", "Test", "sedan", "abc123");

    private readonly record struct Taken(double LapTime, Vector3 Position, Quaternion Rotation, float Steer);

    [Fact]
    public void Poses_given_at_step_times_are_played_back_at_any_lap_time_as_the_motion_between_them()
    {
        // A body moving and turning evenly, a wheel spinning 900 degrees a second (more than half a turn between two
        // samples): what is played at any time is that motion, to float precision.
        const float speed = 30f, turn = 40f, spin = 900f, steer = 25f;
        static (Vector3 P, Quaternion Q, GhostWheelPose W) At(double t) =>
            (new Vector3(speed * (float)t, 0.5f, 2f), Rotations.AngleAxis((float)(turn * t) - 170f, Vector3.UnitY), new GhostWheelPose(-0.3f + (0.01f * (float)t), steer * MathF.Sin((float)t), spin * (float)t));

        var recorder = new GhostRecorder(1);
        recorder.Begin();
        for (int k = 0; k <= 300; k++)
        {
            // Steps of 0.02 s from a line crossed 0.007 s before the first; the lap is 6 s.
            double t = 0.007 + (k * 0.02);
            var (p, q, w) = At(t);
            recorder.Add(t, p, q, [w]);
        }

        var lap = recorder.Finish(6.0)!;
        Assert.Equal(6.0, lap.LapTime);
        Assert.Equal(121, lap.SampleCount);
        var wheels = new GhostWheelPose[1];
        foreach (double t in new[] { 0.0, 0.007, 0.05, 0.5, 1.234, 3.333, 5.9 })
        {
            lap.PoseAt(t, out var p, out var q, wheels);
            var (ep, eq, ew) = At(t);
            Assert.True(Vector3.Distance(ep, p) < 1e-3f, $"{t}: {p} where {ep}");
            Assert.True(Rotations.Angle(eq, q) < 0.05f, $"{t}: {Rotations.Angle(eq, q)} degrees off");
            Assert.Equal(ew.Spin, wheels[0].Spin, 0.05f);
            Assert.Equal(ew.Drop, wheels[0].Drop, 1e-4f);

            // A sine blended over 0.05 s strays from itself by up to a 300th of its swing.
            Assert.Equal(ew.Steer, wheels[0].Steer, 0.01f);
        }

        // The line was crossed before the first pose: the ghost starts where the motion puts it then. Past its end it holds.
        lap.PoseAt(0.0, out var start, out _, wheels);
        Assert.Equal(At(0.0).P.X, start.X, 1e-3f);
        lap.PoseAt(99.0, out var end, out _, wheels);
        Assert.Equal(At(6.0).P.X, end.X, 0.01f);
    }

    [Fact]
    public void A_driven_lap_is_raced_by_a_see_through_ghost_that_is_where_the_car_was_at_the_same_lap_times()
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var driver = new TestDriver();
        car.CarControl = driver;
        car.Gearbox.AutomaticGearBox = true;
        var run = new SceneObject("Ghost run").AddComponent<GhostRun>();
        run.Car = car;
        run.Key = Key;
        run.Store = GhostStore.InMemory();
        rt.RunFor(1f);

        // Off the line at full throttle, then a long left-hander: the wheels spin, steer and work their springs.
        var taken = new List<Taken>();
        driver.Acceleration = 1f;
        run.BeginLap();
        for (int step = 0; step <= 400; step++)
        {
            if (step > 0)
            {
                rt.StepFixed(1);
            }

            driver.Horizontal = step > 150 ? -0.6f : 0f;
            taken.Add(new Taken(step * 0.02, car.Transform.Position, car.Transform.Rotation, car.Wheels[0].GetComponent<WheelCollider>()!.SteerAngle));
        }

        Assert.True(run.EndLap(8.0));
        var ghost = run.Ghost!;
        Assert.Equal(8.0, ghost.LapTime);
        Assert.True(Vector3.Distance(taken[0].Position, taken[^1].Position) > 25f, $"the car drove {Vector3.Distance(taken[0].Position, taken[^1].Position)} m");

        // Played from its samples, every step's pose comes back within a centimetre and a fifth of a degree, the
        // steering within half of what it turns between two samples (a counter-steer turns the wheel fast).
        Assert.Contains(taken, t => MathF.Abs(t.Steer) > 10f);
        var wheels = new GhostWheelPose[4];
        for (int k = 0; k < taken.Count; k++)
        {
            var t = taken[k];
            ghost.PoseAt(t.LapTime, out var p, out var q, wheels);
            Assert.True(Vector3.Distance(t.Position, p) < 0.01f, $"{t.LapTime:0.00} s: {Vector3.Distance(t.Position, p)} m off");
            Assert.True(Rotations.Angle(t.Rotation, q) < 0.2f, $"{t.LapTime:0.00} s: {Rotations.Angle(t.Rotation, q)} degrees off");

            float swing = MathF.Abs(taken[Math.Min(k + 2, taken.Count - 1)].Steer - taken[Math.Max(k - 2, 0)].Steer);
            Assert.Equal(t.Steer, wheels[0].Steer, 0.1f + (0.5f * swing));
        }

        // The next lap, the ghost drives beside the car, which now stands: frame by frame it is where the car was.
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        run.BeginLap();
        var look = run.Look!;
        for (int frame = 1; frame <= 390; frame++)
        {
            rt.StepFrames(1, 0.02f);
            var expected = taken[frame - 1];
            Assert.True(look.Placed);
            Assert.True(Vector3.Distance(expected.Position, look.Transform.Position) < 0.01f, $"frame {frame}: {look.Transform.Position} where the car was at {expected.Position}");
            if (frame == 300)
            {
                // The front wheel is steered as the car's was: its axle turned about the upright.
                var axle = Vector3.Transform(Vector3.UnitX, look.WheelView(0).LocalRotation);
                Assert.Equal(expected.Steer, MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI, 1f);
            }
        }

        // Nothing of it can be hit or heard, nothing of it casts a shadow, and all of it is see-through.
        var parts = look.SceneObject.GetComponentsInChildren<Component>(includeInactive: true);
        Assert.DoesNotContain(parts, c => c is Collider or RigidBody or AudioSource or Wheel or WheelCollider);
        var renderers = parts.OfType<MeshRenderer>().ToArray();
        Assert.True(renderers.Length > 10, $"{renderers.Length} parts");
        Assert.All(renderers, r => Assert.False(r.CastShadows));
        Assert.All(renderers.SelectMany(r => r.SharedMaterials), m => Assert.True(m.Blend == BlendMode.Transparent && m.Color.A < 0.5f, m.Name));

        // Recording a lap and playing the ghost allocate nothing frame by frame.
        run.BeginLap();
        rt.StepFrames(20, 0.02f);
        Assert.Equal(0, SteadyAllocation.Bytes(40, () => rt.StepFrames(1, 0.02f)));
        Assert.True(look.Placed);
        run.BeginLap();

        // Once past the ghost's lap it leaves the course; the car, standing, never replaces a quicker lap.
        rt.RunFor(10f);
        Assert.False(look.Placed);
        Assert.False(run.EndLap(run.LapTime));
        Assert.Same(ghost, run.Ghost);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
