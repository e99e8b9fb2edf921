/*
 * Drives the shipped cars through the physics simulation and compares their motion with fixed
 * bounds or with a calculation from the tuning. Build sets a car above flat ground; Launch also
 * starts the engine, lets the car settle and sets it rolling under a TestDriver. The tests then
 * advance the runtime from VehicleFixture.Create, one fixed step at a time or for a span of
 * seconds, and gather roll, pitch, speed or wheel load. Measurements are written to the test
 * output before the final range checks, so a failed run still shows its numbers.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Tests.Vehicles.Car;
using Xunit.Abstractions;

namespace Karo.Tests.Vehicles;

/// <summary>How the shipped cars' bodies move: roll in a circle, pitch under braking, coasting, parking on a slope.</summary>
public sealed class ChassisTests(ITestOutputHelper output)
{
    public static TheoryData<string> Cars => new() { "hatchback", "sedan", "sports" };

    /// <summary>
    /// The point at lies at ground level; GroundOffset is added to its height, so a Y of 5 starts
    /// the car 5 m above its normal place. The ground is created before the car.
    /// </summary>
    private static VehicleController Build(string name, out CarTuning tuning, float groundSize = 200f, Vector3 at = default)
    {
        tuning = CarTuningLoader.LoadCar(name);
        VehicleFixture.FlatGround(groundSize);
        return RoadCarBuilder.Build(tuning, at + new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
    }

    /// <summary>The car with its engine running and its own controller reading <paramref name="driver"/>, moving at <paramref name="kmh"/> with the wheels rolling.</summary>
    private static CarController Launch(Runtime rt, string name, TestDriver driver, float kmh, out CarTuning tuning, float groundSize)
    {
        // Starts near the back of the ground because the car will travel towards +Z: for a
        // groundSize of 400 that is z = -180.
        var car = (CarController)Build(name, out tuning, groundSize, new Vector3(0f, 0f, -groundSize * 0.45f));
        car.CarControl = driver;
        car.StartEngine();
        rt.RunFor(1f);

        // In a forward gear: from neutral an automatic gearbox takes the brake pedal as a wish to reverse.
        car.CurrentGear = 3;
        // Starts 10 km/h too fast and steps until the car has slowed to kmh, which gives the
        // wheels time to reach rolling speed and the body time to settle. For 100 km/h it begins
        // at 30.6 m/s and stops at or just under 27.8. The limit of 500 steps, 10 s, ends the wait
        // if the car does not slow.
        car.RB!.Velocity = new Vector3(0f, 0f, (kmh + 10f) / 3.6f);
        for (int i = 0; i < 500 && car.RB.Velocity.Z > kmh / 3.6f; i++)
        {
            rt.StepFixed(1);
        }

        return car;
    }

    // Degrees the body leans to its right side (positive) about its forward axis.
    private static float RollDegrees(VehicleController car) => MathF.Asin(Math.Clamp(-car.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI;

    // Degrees the nose points down (positive).
    private static float PitchDegrees(VehicleController car) => MathF.Asin(Math.Clamp(-car.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Holds a fixed steer angle at two target speeds and divides mean roll by mean lateral
    /// acceleration. With the car's controller disabled, the wheels take their steering and torque
    /// straight from the loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void In_a_steady_circle_the_body_rolls_two_to_four_degrees_per_g(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Build(name, out _);

        // Held on a circle by the wheels directly, so the assists do not steer the figure.
        car.Enabled = false;
        rt.RunFor(1f);
        float g = 9.81f;
        float rollPerG = 0f;
        foreach (float target in (ReadOnlySpan<float>)[9f, 12f])
        {
            float rollSum = 0f;
            float latSum = 0f;
            for (int i = 0; i < 300; i++)
            {
                float v = Vector3.Dot(car.RB!.Velocity, car.Transform.Forward);
                foreach (var w in car.Wheels)
                {
                    w.SetSteerAngle(5f);
                    // A simple speed governor: torque is 300 per m/s of error, held within ±400,
                    // so it saturates once the car is more than 1.33 m/s off target. Negative
                    // values slow a car that is too fast.
                    w.SetMotorTorque(Math.Clamp((target - v) * 300f, -400f, 400f), false);
                }

                rt.StepFixed(1);
                // The first 200 steps let the circle become steady; steps 200 to 299 give the 100
                // samples by which the sums are divided below.
                if (i >= 200)
                {
                    rollSum += MathF.Abs(RollDegrees(car));
                    // On a steady circle lateral acceleration is speed times yaw rate: 12 m/s at
                    // 0.4 rad/s makes 4.8 m/s², or about 0.49 g.
                    latSum += MathF.Abs(car.RB.Velocity.Length() * car.RB.AngularVelocity.Y) / g;
                }
            }

            float lateralG = latSum / 100f;
            rollPerG = rollSum / 100f / lateralG;
            output.WriteLine(FormattableString.Invariant($"{name}: {target} m/s, {lateralG:F2} g, roll {rollSum / 100f:F2} deg, {rollPerG:F2} deg per g"));
            // With next to no lateral force, the roll per g would be a ratio of two tiny numbers
            // and mean nothing.
            Assert.True(lateralG > 0.1f, $"{lateralG} g");
        }

        // rollPerG is overwritten on each pass, so the value checked here belongs to the 12 m/s
        // circle.
        Assert.InRange(rollPerG, 2f, 4f);
    }

    /// <summary>
    /// Measures two things during one stop: the mean pitch while braking is steady, and the highest
    /// pitch of the whole stop, which includes the first dip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_braking_from_100_kmh_pitches_the_nose_down_one_to_three_degrees(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var driver = new TestDriver();
        var car = Launch(rt, name, driver, 100f, out _, 400f);
        // The pitch just before braking is the zero point, so any standing tilt of the body does
        // not count as dive.
        float rest = PitchDegrees(car);
        driver.BrakeReverse = 1f;
        float peak = 0f;
        float pitchSum = 0f;
        float decelSum = 0f;
        int n = 0;
        for (int i = 0; i < 300 && car.RB!.Velocity.Z > 1f; i++)
        {
            float v = car.RB.Velocity.Z;
            rt.StepFixed(1);
            float pitch = PitchDegrees(car) - rest;
            peak = MathF.Max(peak, pitch);
            // Skips the first 25 steps, half a second in which the nose is still dipping, and the
            // end of the stop below 5 m/s.
            if (i >= 25 && car.RB.Velocity.Z > 5f)
            {
                pitchSum += pitch;
                // v was read before the step, so this is the speed lost in one step, in g: 0.18
                // m/s in 0.02 s is 9 m/s², about 0.92 g.
                decelSum += (v - car.RB.Velocity.Z) / rt.Time.FixedDeltaTime / 9.81f;
                n++;
            }
        }

        output.WriteLine(FormattableString.Invariant($"{name}: braking at {decelSum / n:F2} g, steady pitch {pitchSum / n:F2} deg, peak {peak:F2} deg"));
        Assert.InRange(pitchSum / n, 1f, 3f);
        Assert.InRange(peak, 1f, 4f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_steering_at_150_kmh_slides_or_turns_but_never_rolls_the_car(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var driver = new TestDriver();
        var car = Launch(rt, name, driver, 150f, out _, 1000f);
        driver.Horizontal = 1f;
        float peakRoll = 0f;
        for (int i = 0; i < 250; i++)
        {
            rt.StepFixed(1);
            peakRoll = MathF.Max(peakRoll, MathF.Abs(RollDegrees(car)));
            // Checked at each step, so a car that tips and falls back still fails. An up component
            // of 0.8 corresponds to a tilt of about 37 degrees.
            Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.8f, $"tipped at step {i}");
        }

        output.WriteLine(FormattableString.Invariant($"{name}: peak roll {peakRoll:F1} deg, speed after 5 s {car.RB!.Velocity.Length() * 3.6f:F0} km/h"));
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// Coasting in neutral on asphalt slows by air drag, rolling resistance (with the downforce it adds to the load)
    /// and the body's linear drag; the spinning wheels add their inertia to the mass slowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Coasting_in_neutral_from_100_to_50_kmh_takes_the_time_drag_and_rolling_resistance_give(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Launch(rt, name, new TestDriver(), 100f, out var t, 2000f);
        // Neutral has to be chosen after Launch, which puts the car in third gear.
        car.CurrentGear = 0;
        float from = car.RB!.Velocity.Z;
        float time = 0f;
        // The 120 s limit ends the loop for a car that does not slow; the comparison with the
        // prediction then decides.
        while (car.RB.Velocity.Z > 50f / 3.6f && time < 120f)
        {
            rt.StepFixed(1);
            time += rt.Time.FixedDeltaTime;
        }

        // 0.013 is the asphalt coefficient, the same one the surface test below reads from the
        // wheels. The second prediction, without rolling resistance, is only printed.
        float predicted = CoastTime(t, from, 50f / 3.6f, 0.013f);
        float withoutRolling = CoastTime(t, from, 50f / 3.6f, 0f);
        output.WriteLine(FormattableString.Invariant(
            $"{name}: {from * 3.6f:F0} to 50 km/h in {time:F1} s; predicted {predicted:F1} s (air drag alone {withoutRolling:F1} s)"));
        Assert.Equal(predicted, time, predicted * 0.1f);
    }

    /// <summary>
    /// Lets the car roll in neutral for two seconds on each surface and compares its mean
    /// deceleration with the forces worked out at the mean speed.
    /// </summary>
    [Theory]
    [InlineData(GroundType.Asphalt, 0.013f)]
    [InlineData(GroundType.Gravel, 0.08f)]
    [InlineData(GroundType.Sand, 0.15f)]
    public void Rolling_slowly_in_neutral_the_car_slows_by_its_surface_s_rolling_resistance(GroundType surface, float coefficient)
    {
        using var rt = VehicleFixture.Create(out _);
        var t = VehicleFixture.Sedan;
        VehicleFixture.FlatGround(400f);
        SceneObject.FindObjectsOfType<ObjectGroundEntity>()[0].GroundType = surface;
        var car = (CarController)RoadCarBuilder.Build(t, new Vector3(0f, RoadCarBuilder.GroundOffset(t), -150f), Quaternion.Identity);
        car.CarControl = new TestDriver();
        rt.RunFor(1f);
        car.RB!.Velocity = new Vector3(0f, 0f, 12f);
        // One second for the wheels to catch up with the speed just given to the body; measuring
        // from the start would mix that spin-up into the deceleration.
        rt.RunFor(1f);
        Assert.All(car.Wheels, w => Assert.Equal(coefficient, w.WheelCollider!.RollingResistance));
        float v0 = car.RB.Velocity.Z;
        rt.RunFor(2f);
        float v1 = car.RB.Velocity.Z;
        float decel = (v0 - v1) / 2f;

        // At this speed air drag adds little; the spinning wheels add their inertia to the mass.
        float v = 0.5f * (v0 + v1);
        // Each wheel counts as a solid disc, whose spin adds half its mass to what must be slowed;
        // four halves make the 2.
        float mass = t.Body.Mass + 2f * t.Wheels.Mass;
        // The sign is turned because MaxUpForce points upwards and the load needs the downward
        // force. It grows in proportion to speed and stays constant from MaxSpeed on.
        float downforce = -t.Aero.MaxUpForce * Math.Clamp(v / t.Aero.MaxSpeed, 0f, 1f);
        // Air drag and rolling resistance are forces and are divided by mass; Body.Drag is a
        // damping rate per second, so Drag times v is already a deceleration and stands outside
        // the division.
        float predicted = (0.5f * 1.225f * t.Body.DragArea * v * v + coefficient * (t.Body.Mass * 9.81f + downforce)) / mass + t.Body.Drag * v;
        output.WriteLine(FormattableString.Invariant($"{surface}: {decel:F3} m/s² from {v0:F1} m/s (predicted {predicted:F3})"));
        Assert.Equal(predicted, decel, predicted * 0.15f);
    }

    /// <summary>
    /// Integrates the same force balance as the surface test in steps of 1 ms until v falls to the
    /// target speed, and returns the time taken. Downforce and drag are worked out anew at each
    /// step because both change with v. Some resistance is needed for the loop to end, and a from
    /// at or below to gives 0.
    /// </summary>
    private static float CoastTime(CarTuning t, float from, float to, float rolling)
    {
        float g = 9.81f;
        float mass = t.Body.Mass + 4f * 0.5f * t.Wheels.Mass;
        float v = from;
        float time = 0f;
        const float dt = 0.001f;
        while (v > to)
        {
            float downforce = -t.Aero.MaxUpForce * Math.Clamp(v / t.Aero.MaxSpeed, 0f, 1f);
            float force = 0.5f * 1.225f * t.Body.DragArea * v * v + rolling * (t.Body.Mass * g + downforce);
            v -= (force / mass + t.Body.Drag * v) * dt;
            time += dt;
        }

        return time;
    }

    /// <summary>
    /// Follows the car for 200 steps, 4 s, of which the fall takes about one, and compares the
    /// fastest upward speed after contact with the speed of impact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Dropped_from_5_m_the_car_stays_down_on_its_wheels(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = Build(name, out _, at: new Vector3(0f, 5f, 0f));
        float impact = 0f;
        float rebound = 0f;
        float peak = 0f;
        for (int i = 0; i < 200; i++)
        {
            rt.StepFixed(1);
            if (!car.Wheels.Any(w => w.IsGrounded))
            {
                // Overwritten on each airborne step, so at first contact it holds the speed from
                // just before landing. Free fall from 5 m gives about 9.9 m/s, which puts the
                // rebound limit of a quarter near 2.5 m/s.
                impact = -car.RB!.Velocity.Y;
            }
            else
            {
                rebound = MathF.Max(rebound, car.RB!.Velocity.Y);
                peak = MathF.Max(peak, car.Wheels.Max(w => w.Hit.Force));
            }
        }

        output.WriteLine(FormattableString.Invariant(
            $"{name}: impact {impact:F2} m/s (free fall {MathF.Sqrt(2f * 9.81f * 5f):F2}), rebound {rebound:F2} m/s = {rebound / impact:P0}, peak wheel load {peak / 1000f:F0} kN"));
        Assert.True(rebound < 0.25f * impact, $"rebounds at {rebound} m/s from {impact} m/s");
        Assert.True(float.IsFinite(peak));
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// The slope is a tilted box built here instead of FlatGround, so the test also adds the ground
    /// detection and the surface type itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void The_hand_brake_holds_the_car_on_a_20_percent_slope(string name)
    {
        using var rt = VehicleFixture.Create(out _);
        var t = CarTuningLoader.LoadCar(name);
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection"));
        // Rise over run of 0.2 is an angle of about 11.3 degrees. The negative turn about X lifts
        // the +Z end, so the car stands with its nose uphill.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.2f));
        var ground = new SceneObject("Slope");
        // The box is 1 m thick; moving its centre half a metre down along the tilted normal makes
        // its top face pass through the origin.
        ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), slope), slope);
        ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        // The offset is turned with the slope as well, so the car starts square to the surface and
        // not upright above it.
        var car = (CarController)RoadCarBuilder.Build(t, Vector3.Transform(new Vector3(0f, RoadCarBuilder.GroundOffset(t), 0f), slope), slope);
        car.CarControl = new TestDriver { HandBrake = true };
        rt.RunFor(3f);
        // Taken after 3 s so that settling on the suspension does not count as creeping.
        var parked = car.Transform.Position;
        rt.RunFor(10f);
        float moved = Vector3.Distance(parked, car.Transform.Position);
        output.WriteLine(FormattableString.Invariant($"{name}: moved {moved * 1000f:F2} mm in 10 s"));
        Assert.True(moved < 0.01f, $"crept {moved} m");
    }
}
