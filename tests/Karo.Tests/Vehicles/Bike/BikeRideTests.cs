/*
 * Rides the motorbike with a scripted driver and checks its handling: full-lock turns at several
 * speeds, a ride with a bend and a crash, and the repair of a displaced or lost wheel. The
 * driver's inputs are set before a fixed step of 0.02 s, and the bike's state is read after it.
 * Ride figures go to the test output, so a failed limit can be judged against the measured slide,
 * lean and speed.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Vehicles.Bike;

public sealed class BikeRideTests(ITestOutputHelper output)
{
    // Full lock at speed asks the tyres for about 0.6 g: the steering range narrows with speed and the rider
    // counter-steers a sliding rear, so the bike carves rather than spins (it spun from 0.5 steer at 60 km/h). With
    // full throttle too the rider eases off as the rear slides, so the bike runs wide (it spun at every speed).
    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, false)]
    [InlineData(90f, false)]
    [InlineData(120f, false)]
    [InlineData(15f, true)]
    [InlineData(30f, true)]
    [InlineData(60f, true)]
    [InlineData(90f, true)]
    public void Full_steer_carves_a_turn_without_spinning(float kmh, bool fullThrottle)
    {
        using var rt = VehicleFixture.Create(out _);
        VehicleFixture.FlatGround(2000f);
        var tuning = BikeBuilder.LoadTuning();
        var driver = new TestDriver();
        var bike = BikeBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), -600f), Quaternion.Identity);
        bike.CarControl = driver;
        bike.StartEngine();
        rt.RunFor(1f);
        float target = kmh / 3.6f;
        // At most 1500 steps, 30 s, are allowed for reaching the speed, so a bike that cannot
        // reach it does not hang the test.
        for (int i = 0; i < 1500 && bike.CurrentSpeed < target; i++)
        {
            driver.Acceleration = 1f;
            rt.StepFixed(1);
        }

        float largestSlide = 0f, lateral = 0f;
        for (int i = 0; i < 200; i++)
        {
            // A proportional hold: full throttle from 2 m/s below the target, half at 1 m/s below,
            // none at or above it. It never brakes, so speed above the target is lost only through
            // drag and the turn.
            driver.Acceleration = fullThrottle ? 1f : Math.Clamp((target - bike.CurrentSpeed) * 0.5f, 0f, 1f);
            driver.Horizontal = 1f;
            rt.StepFixed(1);
            largestSlide = MathF.Max(largestSlide, MathF.Abs(bike.VelocityAngle));
            if (i >= 150)
            {
                // Yaw rate times speed is the sideways acceleration. Only the last 50 of the 200
                // steps count, when the turn has settled, and dividing by 50 gives their mean. At
                // 16.7 m/s and 0.35 rad/s it is 5.8 m/s², about 0.6 g.
                lateral += MathF.Abs(bike.RB!.AngularVelocity.Y) * bike.CurrentSpeed / 50f;
            }
        }

        output.WriteLine($"{kmh} km/h full steer{(fullThrottle ? ", full throttle" : "")}: {lateral / 9.81f:F2} g over the last second at {bike.CurrentSpeed * 3.6f:F0} km/h, largest slide {largestSlide:F1}°, lean {bike.CurrentLean:F1}°");
        Assert.False(bike.InCrash);
        Assert.True(largestSlide < 15f, $"slid {largestSlide:F0}°");
        // The lower bound proves that the bike really turns, since one that ran straight on would
        // also show no slide. It is looser with full throttle, where the bike runs wide.
        Assert.InRange(lateral / 9.81f, fullThrottle ? 0.3f : 0.4f, 0.95f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Fact]
    public void A_scripted_rider_reaches_60_kmh_leans_through_a_bend_and_crashes_into_a_wall()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround(800f);
        var tuning = BikeBuilder.LoadTuning();
        var driver = new TestDriver();
        var bike = BikeBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), -300f), Quaternion.Identity);
        bike.CarControl = driver;
        int crashes = 0;
        bike.OnCrashAction += () => crashes++;
        bike.StartEngine();
        rt.RunFor(1f);

        const float Target = 60f / 3.6f;
        float Hold(float v) => Math.Clamp((Target - v) * 0.5f, 0f, 1f);
        int steps = 0;
        // The speed is tested first, so the counter rises only for steps really taken and gives
        // the time printed below.
        while (bike.CurrentSpeed < Target && steps++ < 1500)
        {
            driver.Acceleration = 1f;
            rt.StepFixed(1);
        }

        output.WriteLine($"60 km/h after {steps * 0.02f:F1} s, lean {bike.CurrentLean:F1}°");
        Assert.True(bike.CurrentSpeed >= Target, $"top {bike.CurrentSpeed * 3.6f:F1} km/h");

        // The bend: a steady quarter right steer for five seconds at held speed.
        float largestLean = 0f, startHeading = bike.Transform.EulerAngles.Y;
        for (int i = 0; i < 250; i++)
        {
            driver.Acceleration = Hold(bike.CurrentSpeed);
            driver.Horizontal = 0.25f;
            rt.StepFixed(1);
            largestLean = MathF.Max(largestLean, MathF.Abs(bike.CurrentLean));
        }

        // DeltaAngle returns the shortest signed difference, so a right turn reads positive only
        // up to 180 degrees; a turn of 200 would read as -160. A longer or tighter bend would need
        // the heading summed step by step.
        float turned = Karo.Engine.Mathematics.Mathf.DeltaAngle(startHeading, bike.Transform.EulerAngles.Y);
        output.WriteLine($"bend: turned {turned:F0}°, largest lean {largestLean:F1}° (the lean curve's target at this speed {bike.Bike.SpeedRollAngle!.Evaluate(bike.CurrentSpeed):F1}°), speed {bike.CurrentSpeed * 3.6f:F1} km/h, crashed {bike.InCrash}");
        Assert.False(bike.InCrash);
        Assert.True(turned > 25f, $"turned {turned:F0}°");
        Assert.InRange(largestLean, 1f, 60f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.5f);

        // Straight on into a wall 30 m ahead.
        driver.Horizontal = 0f;
        rt.RunFor(1f);
        var wall = new SceneObject("Wall");
        // The wall takes the bike's rotation because the heading after the bend is not known in
        // advance. Its 20 m width then lies square across the path.
        wall.Transform.SetPositionAndRotation(bike.Transform.Position + (bike.Transform.Forward * 30f) + new Vector3(0f, 1f, 0f), bike.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
        float impact = 0f;
        for (int i = 0; i < 300 && !bike.InCrash; i++)
        {
            driver.Acceleration = Hold(bike.CurrentSpeed);
            // Read before the step, so after the loop it holds the speed just ahead of the impact
            // and not what the crash left of it.
            impact = bike.CurrentSpeed;
            rt.StepFixed(1);
        }

        output.WriteLine($"wall: crashed {bike.InCrash} at {impact * 3.6f:F1} km/h");
        Assert.True(bike.InCrash);
        // The wheels and frame may touch the wall over several steps, yet the event must be raised
        // once.
        Assert.Equal(1, crashes);
        // Full throttle and steer are asked for on purpose: a crashed bike must ignore its driver,
        // and zeros from an idle driver would prove nothing.
        driver.Acceleration = 1f;
        driver.Horizontal = 1f;
        rt.StepFixed(5);
        Assert.Equal((0f, 0f), (bike.CurrentAcceleration, bike.HorizontalControl));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
    // The fork and the swing arm carry the wheel models and only their spin is set each frame, so a repaired wheel's
    // model must be put back on its carrier: after a fall (it lay metres away) and after a hit moved it.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void A_repaired_wheel_has_its_model_back_on_the_fork(int index, bool fell)
    {
        using var rt = VehicleFixture.Create(out _);
        VehicleFixture.FlatGround(200f);
        var tuning = BikeBuilder.LoadTuning();
        var bike = BikeBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        rt.RunFor(0.2f);
        var wheel = bike.Wheels[index];
        var view = wheel.WheelView!.Transform;
        var carrier = view.Parent;
        // Taken after a short run, once the model is in its working place, and local to the
        // carrier, so suspension travel does not count as displacement.
        var home = view.LocalPosition;

        if (fell)
        {
            // Damage large enough to kill the wheel turns its model into a loose body of its own.
            // The velocity throws it aside, so it lies well away from the bike when the repair
            // comes.
            wheel.SetDamage(1000f);
            view.SceneObject.GetComponent<RigidBody>()!.Velocity = new Vector3(6f, 2f, 0f);
            rt.RunFor(1.5f);
        }
        else
        {
            // The shift is about 0.11 m long, sqrt(0.04² + 0.1²), which clears the 0.05 m check
            // below. The wheel stays alive in this case.
            wheel.MoveObject(new Vector3(0.04f, 0f, 0.1f));
            rt.RunFor(0.1f);
        }

        output.WriteLine($"model {Vector3.Distance(view.LocalPosition, home):F2} m off its place before the repair");
        // Makes sure that there is something to repair; a model that had not moved would pass the
        // checks below without any restoring.
        Assert.True(Vector3.Distance(view.LocalPosition, home) > 0.05f);
        wheel.RestoreObject();
        rt.RunFor(0.2f);

        Assert.Same(carrier, view.Parent);
        // A rigid body left on the model would let physics move it away from the carrier again.
        Assert.Null(view.SceneObject.GetComponent<RigidBody>());
        Assert.True(Vector3.Distance(view.LocalPosition, home) < 1e-4f, $"{view.LocalPosition} vs {home}");
    }
}
