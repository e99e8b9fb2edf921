/*
 * Covers the sleep state of a parked sedan on flat ground. One test lets it fall asleep and checks
 * that its pose then stays exactly the same; the other puts it to sleep, applies one of six
 * stimuli, and checks that the body wakes and, where motion is expected, has moved. Both depend on
 * 12 simulated seconds being enough for the car to settle.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles;

/// <summary>A parked car rests like any sleeping body and wakes on input, a script's push or a contact.</summary>
public sealed class ParkedCarTests
{
    [Fact]
    public void An_untouched_car_falls_asleep_where_it_stands_and_stays_there()
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = VehicleFixture.RestingSedan(out _);
        rt.RunFor(12f);

        Assert.True(car.RB!.IsSleeping, "still awake after 12 s untouched");
        var parked = car.Transform.Position;
        var rotation = car.Transform.Rotation;
        rt.RunFor(5f);

        Assert.True(car.RB.IsSleeping);
        // Compared without a tolerance: a sleeping body must not drift at all, so even a tiny
        // correction per step would fail here.
        Assert.Equal(parked, car.Transform.Position);
        Assert.Equal(rotation, car.Transform.Rotation);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} lost the ground while asleep"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Each name must have a matching case in the switch below; a name without one would apply no
    /// stimulus and fail at the wake check.
    /// </summary>
    public static TheoryData<string> Wakers => ["motor", "steer", "brake", "force", "velocity", "dropped box"];

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_car_wakes_on_input_a_push_or_a_contact_and_responds(string waker)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);

        // The wheels are driven directly: the car's controller would overwrite their torques.
        car.Enabled = false;
        rt.RunFor(12f);
        Assert.True(car.RB!.IsSleeping);
        var parked = car.Transform.Position;

        switch (waker)
        {
            case "motor":
                foreach (var w in car.Wheels)
                {
                    w.SetMotorTorque(400f, true);
                }

                break;
            case "steer":
                foreach (var w in car.Wheels)
                {
                    w.SetSteerAngle(20f);
                }

                break;
            case "brake":
                foreach (var w in car.Wheels)
                {
                    w.SetBrakeTorque(1f);
                }

                break;
            case "force":
                // An impulse changes velocity at once by impulse over mass: 8000 / 1300 kg is
                // roughly 6 m/s forward.
                car.RB.AddForce(new Vector3(0f, 0f, 8000f), ForceMode.Impulse);
                break;
            case "velocity":
                car.RB.Velocity = new Vector3(0f, 0f, 2f);
                break;
            case "dropped box":
                var box = new SceneObject("Box");
                box.Transform.Position = parked + new Vector3(0f, 2.5f, 0f);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
                box.AddComponent<RigidBody>().Mass = 400f;
                break;
        }

        // The box falls for about half a second before it lands on the roof.
        rt.RunFor(waker == "dropped box" ? 0.8f : 0.04f);
        // Checked soon after the stimulus, because a car that woke and settled again later would
        // look the same as one that had slept through.
        Assert.False(car.RB.IsSleeping, $"{waker} did not wake the car");
        rt.RunFor(1f);
        float moved = Vector3.Distance(parked, car.Transform.Position);
        // Driven or pushed cars must travel over 0.3 m, and a box on the roof need only press the
        // car down by a millimetre. Steering and braking move nothing on a standing car, so waking
        // is enough there.
        bool responds = waker switch
        {
            "motor" or "force" or "velocity" => moved > 0.3f,
            "dropped box" => moved > 1e-3f,
            _ => true,
        };
        Assert.True(responds, $"after {waker} the car moved only {moved} m");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }
}
