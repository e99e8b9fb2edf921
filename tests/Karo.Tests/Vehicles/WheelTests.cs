/*
 * Checks a wheel's arithmetic and its behaviour in a running simulation. The first tests call
 * static functions of Wheel with plain numbers, so they need no world. The others create a runtime
 * from VehicleFixture first, put a car or a bare object into it, then advance fixed steps of 0.02
 * s and read the wheel and its WheelCollider. Tests of the drawn model also render, because the
 * model follows the wheel only while a camera sees the car. Where a test sets torques by hand over
 * many steps, it disables the car first and keeps the wheels running.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

public sealed class WheelTests
{
    /// <summary>
    /// The share of side grip is whole up to a normalized forward slip of 1, falls in a straight
    /// line to 0.3 at 2 and stays there. At 1.5 that gives 1 - 0.7 × 0.5 = 0.65, which scales the
    /// ground's 0.8 to 0.52.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.65f)]
    [InlineData(2f, 0.3f)]
    [InlineData(4f, 0.3f)]
    public void A_spinning_or_locked_wheel_loses_side_grip(float forwardSlipNormalized, float share)
    {
        Assert.Equal(share * 0.8f, Wheel.SideStiffness(0.8f, forwardSlipNormalized), 0.0001f);
    }

    [Fact]
    public void Brakes_build_up_and_release_at_once()
    {
        // The step closes speed × time of the gap to the request: 2 × 0.02 = 0.04 of 1000 is 40.
        // The next step takes 0.04 of the remaining 960, so the torque nears the request ever more
        // slowly.
        float applied = Wheel.StepBrake(0f, 1000f, 2f, 0.02f);
        Assert.Equal(40f, applied, 0.001f);
        Assert.Equal(40f + 960f * 0.04f, Wheel.StepBrake(applied, 1000f, 2f, 0.02f), 0.001f);
        // A request below the applied torque skips the build-up, hence the exact zero after a
        // single step.
        Assert.Equal(0f, Wheel.StepBrake(applied, 0f, 2f, 0.02f));
        Assert.Equal(1000f, Wheel.StepBrake(0f, 1000f, 100f, 0.02f)); // the share is clamped to the whole gap
    }

    [Fact]
    public void Temperature_rises_to_one_in_ten_seconds_of_slip_and_falls_at_the_same_rate()
    {
        float t = 0f;
        // 250 steps of 0.02 s are 5 s, and at 0.1 per second the temperature reaches 0.5.
        for (int i = 0; i < 250; i++)
        {
            t = Wheel.StepTemperature(t, 1f, 0.02f);
        }

        Assert.Equal(0.5f, t, 0.001f);
        // One step more than the 250 needed carries the sum past any rounding error, so the exact
        // comparison with 1 below also proves the upper clamp.
        for (int i = 0; i < 251; i++)
        {
            t = Wheel.StepTemperature(t, 1f, 0.02f);
        }

        Assert.Equal(1f, t);
        for (int i = 0; i < 250; i++)
        {
            t = Wheel.StepTemperature(t, 0f, 0.02f);
        }

        Assert.Equal(0.5f, t, 0.001f);
    }

    /// <summary>
    /// The position is (localY - centre + distance) / distance, held within 0 to 1: -0.1 with a
    /// travel of 0.2 gives 0.1 / 0.2 = 0.5, and 0.3 would give 2.5 but is cut to 1. Zero travel
    /// must give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f, 0.2f, 0.5f)]
    [InlineData(-0.2f, 0f, 0.2f, 0f)]
    [InlineData(0.3f, 0f, 0.2f, 1f)]
    [InlineData(0.1f, 0f, 0f, 0f)] // no travel
    public void Suspension_position_runs_from_extended_to_compressed(float localY, float centre, float distance, float expected)
    {
        Assert.Equal(expected, Wheel.ComputeSuspensionPos(localY, centre, distance), 0.0001f);
    }

    [Fact]
    public void Steering_motor_and_hand_brake_reach_only_the_wheels_they_belong_to()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out var tuning);
        var front = car.Wheels[0];
        var rear = car.Wheels[2];
        // SteerPercent multiplies the requested angle, so 20 degrees becomes -10 on this wheel.
        rear.SteerPercent = -0.5f; // a counter-steering rear wheel

        front.SetSteerAngle(20f);
        rear.SetSteerAngle(20f);
        front.SetMotorTorque(300f, false); // rear drive: the front wheel is not driven
        // This has to be read before the next call, which passes true and so puts torque on the
        // same undriven wheel.
        Assert.Equal(0f, front.WheelCollider!.MotorTorque);
        front.SetMotorTorque(300f, true);
        rear.SetHandBrake(true);
        front.SetHandBrake(true);

        Assert.Equal(20f, front.WheelCollider.SteerAngle);
        Assert.Equal(-10f, rear.WheelCollider!.SteerAngle);
        Assert.Equal(300f, front.WheelCollider.MotorTorque);
        Assert.Equal(tuning.Wheels.RearBrakeTorque, rear.CurrentBrakeTorque);
        Assert.Equal(0f, front.CurrentBrakeTorque);
        // The argument is a share of the wheel's own brake torque, not a torque, and the front and
        // rear wheels take theirs from separate tuning values.
        front.SetBrakeTorque(0.5f);
        Assert.Equal(tuning.Wheels.FrontBrakeTorque * 0.5f, front.CurrentBrakeTorque);
    }

    [Fact]
    public void A_resting_wheel_reads_its_surface_and_suspension()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        // The car needs time to settle on its springs; readings taken earlier would still show the
        // suspension moving.
        rt.RunFor(1.5f);

        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded, wheel.Name);
            Assert.Equal(GroundType.Asphalt, wheel.CurrentGroundConfig!.GroundType);
            Assert.Equal(1f, wheel.GroundStiffness);
            Assert.InRange(wheel.SuspensionPos, 0.3f, 0.7f);
            Assert.True(wheel.CurrentMaxSlip < 0.05f, $"{wheel.Name} slips {wheel.CurrentMaxSlip}");
            Assert.Equal(0f, wheel.WheelTemperature);
        }

        Assert.True(car.VehicleIsGrounded);
    }

    [Fact]
    public void A_dead_wheel_is_never_grounded_and_falls_off_until_restored()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        rt.RunFor(1f);
        var wheel = car.Wheels[1];
        var view = wheel.WheelView!;
        // The wobble is applied to this child, while the view above it is what comes loose, so the
        // two are checked separately.
        var tyre = wheel.ViewChilds.Single();
        // Kept from before the first hit, to prove later that restoring also takes the wobble out.
        var tyreRotation = tyre.Transform.LocalRotation;

        wheel.SetDamage(50f); // wobbles the model
        Assert.NotEqual(tyreRotation, tyre.Transform.LocalRotation);
        // Damage adds up: the first hit of 50 leaves the wheel alive, and this one brings the
        // total to 110 and kills it.
        wheel.SetDamage(60f);
        rt.StepFixed(2);

        Assert.True(wheel.IsDead);
        Assert.False(wheel.IsGrounded);
        Assert.False(wheel.Enabled);
        Assert.Null(view.Transform.Parent);
        Assert.NotNull(view.GetComponent<RigidBody>());
        Assert.True(view.GetComponent<SphereCollider>()!.Enabled);

        // The loose pose is stored before the restore, since re-parenting must keep the place in
        // the world and not snap the model to the wheel.
        var loosePosition = view.Transform.Position;
        var looseRotation = view.Transform.Rotation;
        Assert.True(Vector3.Distance(loosePosition, wheel.Transform.Position) > 0.05f, "the loose wheel has moved off");
        wheel.RestoreObject();

        // Re-attached where it lies; the model update brings it home over the next frames.
        Assert.Same(wheel.SceneObject, view.Transform.Parent?.SceneObject);
        Assert.Equal(loosePosition, view.Transform.Position, new Vector3Comparer(0.001f));
        // A quaternion and its negative describe the same rotation, so a dot product near either 1
        // or -1 passes.
        Assert.True(Quaternion.Dot(looseRotation, view.Transform.Rotation) is > 0.9999f or < -0.9999f);
        // The model update runs only while a camera sees the car (checked every 0.5 s).
        var camera = new SceneObject("Camera");
        camera.Transform.Position = car.Transform.Position + new Vector3(0f, 1f, -15f);
        camera.AddComponent<Camera>();
        // 60 steps are 1.2 s, enough for the half-second visibility check to notice the new camera
        // and for the model to travel home. Each pass both steps and renders, because visibility
        // depends on rendering.
        for (int i = 0; i < 60; i++)
        {
            rt.StepFixed(1);
            rt.Rendering.Render();
        }

        Assert.Equal(wheel.LocalPosition, view.Transform.LocalPosition, new Vector3Comparer(0.01f));

        Assert.Same(wheel.SceneObject, view.Transform.Parent?.SceneObject);
        // The body and the active collider belong only to the loose state; left in place, they
        // would have the model simulated apart from the car it hangs on.
        Assert.Null(view.GetComponent<RigidBody>());
        Assert.False(view.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(tyreRotation, tyre.Transform.LocalRotation);
        Assert.True(wheel.IsGrounded);
    }

    [Fact]
    public void Anti_roll_bars_reduce_body_roll_under_a_side_load_equally_both_ways()
    {
        // Signed roll (up·right) after two seconds of a 0.3 g side push above the centre of mass.
        float Roll(float bar, float side)
        {
            // Each call builds its own world, so no run inherits motion or settings from the one
            // before.
            using var rt = VehicleFixture.Create(out _);
            var car = VehicleFixture.RestingSedan(out _);
            foreach (var w in car.Wheels)
            {
                w.AntiRollBar = bar;
            }

            rt.RunFor(1f);
            // Mass × 0.3 × 9.81 is the force that gives 0.3 g whatever the car weighs; the sign of
            // side picks the direction.
            var push = new Vector3(side * 0.3f * 9.81f * car.RB!.Mass, 0f, 0f);
            for (int i = 0; i < 100; i++)
            {
                // The force is applied anew before each of the 100 steps, at a point that follows
                // the moving car. Its 0.3 lever above the centre of mass is what turns a sideways
                // push into roll.
                car.RB.AddForceAtPosition(push, car.RB.WorldCenterOfMass + new Vector3(0f, 0.3f, 0f));
                rt.StepFixed(1);
            }

            return Vector3.Dot(car.Transform.Right, Vector3.UnitY);
        }

        float without = Roll(0f, 1f), right = Roll(1.5f, 1f), left = Roll(1.5f, -1f);
        Assert.True(MathF.Abs(right) < 0.8f * MathF.Abs(without), $"roll {right} with bars, {without} without");
        // Mirrored pushes must give mirrored signed rolls; a bar acting on one side only would
        // pass the check above but fail here.
        Assert.Equal(-right, left, 0.002f);
    }

    [Fact]
    public void A_wheel_without_a_vehicle_logs_and_removes_itself()
    {
        using var rt = VehicleFixture.Create(out var log);
        var obj = new SceneObject("Lonely wheel");
        obj.AddComponent<WheelCollider>();
        obj.AddComponent<Wheel>();
        rt.StepFixed(1);

        // The exact count also shows that the message is not repeated.
        Assert.Equal(1, log.Count("[Wheel] Parents without CarController"));
        Assert.Null(obj.GetComponent<Wheel>());
    }

    [Fact]
    public void Each_step_averages_the_slip_reading_and_sets_grip_and_brake_from_it()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        car.Enabled = false; // the wheels are driven by hand here
        rt.RunFor(1f);
        var driven = car.Wheels[2];
        var braked = car.Wheels[0];
        var c = driven.WheelCollider!;
        float maxNormalized = 0f;
        for (int i = 0; i < 40; i++)
        {
            // The new reading is the mean of the previous one and the size of this step's slip, so
            // the old values must be taken before stepping. From 0, a steady slip of 0.4 reads
            // 0.2, then 0.3.
            float prevForward = driven.CurrentForwardSlip, prevSideways = driven.CurrentSidewaysSlip;
            driven.SetMotorTorque(4000f, false); // wheelspin
            rt.StepFixed(1);

            Assert.Equal((prevForward + MathF.Abs(driven.Hit.ForwardSlip)) * 0.5f, driven.CurrentForwardSlip, 1e-5f);
            Assert.Equal((prevSideways + MathF.Abs(driven.Hit.SidewaysSlip)) * 0.5f, driven.CurrentSidewaysSlip, 1e-5f);
            Assert.Equal(driven.CurrentForwardSlip / c.ForwardFriction.ExtremumSlip, driven.ForwardSlipNormalized, 1e-4f);
            Assert.Equal(MathF.Max(driven.ForwardSlipNormalized, driven.SidewaysSlipNormalized), driven.SlipNormalized);
            Assert.Equal(driven.GroundStiffness, c.ForwardFriction.Stiffness);
            // Forward friction takes the ground's stiffness unchanged, while sideways friction is
            // further cut by the forward slip.
            Assert.Equal(Wheel.SideStiffness(driven.GroundStiffness, driven.ForwardSlipNormalized), c.SidewaysFriction.Stiffness, 1e-5f);
            maxNormalized = MathF.Max(maxNormalized, driven.ForwardSlipNormalized);
        }

        // Guards the loop above: below a normalized slip of 1 the side grip is not reduced, and
        // the stiffness check would prove little.
        Assert.True(maxNormalized > 1.5f, $"the wheel only reached {maxNormalized} × its extremum slip");

        // A request of 1000 on a released brake builds up by 2/s × 0.02 s of the gap, and lets go at once.
        braked.BrakeSpeed = 2f;
        // CurrentBrakeTorque holds the request; the collider's BrakeTorque holds what has built up
        // so far and changes only with a step.
        braked.CurrentBrakeTorque = 1000f;
        rt.StepFixed(1);
        Assert.Equal(40f, braked.WheelCollider!.BrakeTorque, 0.001f);
        braked.CurrentBrakeTorque = 0f;
        rt.StepFixed(1);
        Assert.Equal(0f, braked.WheelCollider.BrakeTorque);
    }

    [Fact]
    public void A_friction_curve_without_extremum_slip_reads_as_no_slip_rather_than_NaN()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        car.Enabled = false;
        rt.RunFor(1f);
        var wheel = car.Wheels[2];
        var c = wheel.WheelCollider!;
        var forward = c.ForwardFriction;
        forward.ExtremumSlip = 0f;
        c.ForwardFriction = forward;
        var sideways = c.SidewaysFriction;
        sideways.ExtremumSlip = 0f;
        c.SidewaysFriction = sideways;

        for (int i = 0; i < 10; i++)
        {
            wheel.SetMotorTorque(4000f, false);
            rt.StepFixed(1);
        }

        // The wheel must really be slipping, or the zeros below would hold even without the guard
        // for a zero extremum.
        Assert.True(wheel.CurrentForwardSlip > 0f);
        Assert.Equal(0f, wheel.ForwardSlipNormalized);
        Assert.Equal(0f, wheel.SlipNormalized);
        // Zero normalized slip leaves the full side share. A NaN would have spread into this
        // stiffness and failed the comparison.
        Assert.Equal(wheel.GroundStiffness, c.SidewaysFriction.Stiffness);
    }

    [Theory]
    [InlineData(100f, 50f, 2.5f)] // MaxVisualDamageAngle 5 per full health
    [InlineData(100f, -5f, 0f)] // negative damage is no damage
    [InlineData(0f, 10f, 0f)] // created without health: nothing to scale the wobble by
    public void Damage_wobbles_the_model_by_its_share_of_full_health(float health, float damage, float degrees)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        var wheel = VehicleFixture.AddWheel(car, new Vector3(0.8f, -0.3f, 1.2f), w => w.Health = health);
        var tyre = wheel.ViewChilds.Single();

        wheel.SetDamage(damage);
        wheel.SetDamage(damage); // the wobble adds up hit after hit

        // Each hit turns the tyre by damage / health × 5 degrees about the vertical axis: 50 of
        // 100 gives 2.5, and two hits give 5.
        var expected = Rotations.AngleAxis(2f * degrees, Vector3.UnitY);
        Assert.True(Rotations.Angle(expected, tyre.Transform.LocalRotation) < 0.01f, $"tyre at {tyre.Transform.LocalRotation}");
    }

    [Fact]
    public void The_model_spins_with_the_wheel_and_its_angle_stays_within_a_turn()
    {
        using var rt = VehicleFixture.Create(out _);
        // The camera stays at the origin and the car stands 15 along Z, in its view, so the model
        // is updated.
        new SceneObject("Camera").AddComponent<Camera>();
        var car = VehicleFixture.RestingSedan(out _, new Vector3(0f, 0f, 15f));
        car.Enabled = false;
        var wheel = car.Wheels[2];
        wheel.MaxSuspensionWheelAngle = 0f; // no camber: the model's turn is the spin alone
        for (int i = 0; i < 150; i++)
        {
            wheel.SetMotorTorque(600f, false);
            rt.StepFixed(1);
            rt.Rendering.Render();
        }

        // 100 rpm is 600 degrees a second, so a wheel this fast soon passes a full turn and the
        // range check below tests the wrapping.
        Assert.True(MathF.Abs(wheel.RPM) > 100f, $"rpm {wheel.RPM}");
        Assert.InRange(wheel.CurrentRotateAngle, -360f, 360f);
        var spin = Rotations.AngleAxis(wheel.CurrentRotateAngle, Vector3.UnitX);
        Assert.True(Rotations.Angle(spin, wheel.WheelView!.Transform.LocalRotation) < 0.1f);
    }

    [Fact]
    public void A_wheel_without_a_collider_logs_and_stops_working()
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        // Parented to a car, so the missing collider is the only thing wrong with this wheel.
        var wheel = TestRuntime.Add<Wheel>("Bare wheel", parent: car.Transform);
        rt.StepFixed(2);
        rt.Frame(0.02f);

        // Two fixed steps and a frame have run, yet the message appears once, since the wheel
        // disables itself. Unlike a wheel without a vehicle, the component stays on its object.
        Assert.Equal(1, log.Count("[Bare wheel] Wheel without WheelCollider"));
        Assert.False(wheel.Enabled);
        Assert.False(wheel.IsGrounded);
    }
}
