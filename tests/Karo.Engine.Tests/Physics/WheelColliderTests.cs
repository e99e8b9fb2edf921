/*
 * Drives cars on wheel colliders through whole scenes and compares the outcome with simple
 * physics: weight, stopping distance, grip limit and momentum. A test usually lays a ground,
 * builds a TestCar, runs it briefly so the suspension settles, then sets torque, steering or speed
 * and steps on. Results come from the body's motion and from each wheel's IsGrounded and
 * GetGroundHit. SupportMeter adds the view from below, turning contact impulses into the force the
 * ground gives a platform. The last test builds its own 33-wheeled body to reach the limit on
 * wheels per body.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class WheelColliderTests
{
    /// <summary>
    /// Shared by the braking and circle tests, whose expected values assume a friction coefficient
    /// of 1. The other tests keep the wheel's default curves.
    /// </summary>
    private static readonly WheelFrictionCurve FlatGrip = new(0.15f, 1f, 0.8f, 1f, 1f);

    [Fact]
    public void A_parked_car_settles_and_then_stays_put_for_a_minute()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(3.3f, 0f, 7.7f));
        rt.RunFor(3f);
        var settled = car.Root.Transform.Position;
        float maxVy = 0f;
        // 3000 steps of 0.02 s make the minute.
        for (int i = 0; i < 3000; i++)
        {
            rt.StepFixed(1);
            // The peak is tracked on each step because a car bobbing in place would still pass the
            // distance check.
            maxVy = MathF.Max(maxVy, MathF.Abs(car.Body.Velocity.Y));
        }

        Assert.True(Vector3.Distance(settled, car.Root.Transform.Position) < 0.01f, $"moved {Vector3.Distance(settled, car.Root.Transform.Position)} m");
        Assert.True(maxVy < 0.002f, $"suspension still moving at {maxVy} m/s");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // An even share is 1500 × 9.81 / 4, about 3,680 N, and the range allows for uneven
        // loading. A wheel without a hit counts as 0 and fails.
        Assert.All(car.Wheels, w => Assert.InRange(w.GetGroundHit(out var hit) ? hit.Force : 0f, 2500f, 5000f));
    }

    [Fact]
    public void Full_braking_from_100_kmh_stops_near_the_physical_distance()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 0f, -400.7f), friction: FlatGrip);
        rt.RunFor(1f);
        float v0 = 100f / 3.6f;
        car.Launch(v0);
        var start = car.Root.Transform.Position;
        car.Brake(5000f);
        int steps = 0;
        // The cap of 1000 steps, 20 s, ends the loop if the car keeps creeping and never falls
        // below 0.05 m/s.
        while (car.Speed > 0.05f && steps++ < 1000)
        {
            rt.StepFixed(1);
        }

        float distance = Vector3.Distance(start, car.Root.Transform.Position);
        // Distance v²/(2·mu·g) with mu 1: 27.8 m/s gives about 39.3 m, so roughly 33.4 to 45.2 m
        // is accepted.
        float expected = v0 * v0 / (2f * 1f * 9.81f);
        Assert.InRange(distance, expected * 0.85f, expected * 1.15f);
    }

    [Fact]
    public void On_a_steady_circle_the_grip_limit_is_near_mu_g_and_past_it_the_car_slides_upright()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 0f, 0.7f), friction: FlatGrip);
        rt.RunFor(1f);
        car.Steer(10f);
        float peak = 0f;
        // Ten degrees of steer on a 2.6 m wheelbase gives a circle of about 14.7 m radius, where 1
        // g is reached near 12 m/s. The targets run from 8 to 29.5 m/s, half a second each, so
        // most of them lie past the limit.
        for (float target = 8f; target < 30f; target += 0.5f)
        {
            // The highest mean is kept, since the later targets ask for more speed than the circle
            // allows and need not give the best value.
            peak = MathF.Max(peak, car.HoldSpeedAndMeasureLateral(rt, target));
            Assert.True(JitterFinite(car), "state blew up");
            // An up vector with a Y of 0.8 is a lean of about 37 degrees.
            Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.8f, "car rolled over");
        }

        Assert.InRange(peak, 0.8f * 9.81f, 1.2f * 9.81f);
    }

    [Fact]
    public void At_250_kmh_over_a_bump_the_car_stays_finite_and_on_its_wheels()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var bump = PhysicsScenes.StaticBox("Bump", new Vector3(0.3f, -0.05f, 60f), new Vector3(6f, 0.3f, 1.5f));
        // The tilt lifts the edge facing the car to about 0.21 m and sinks the far edge just below
        // the road, so the car meets a step and then a downward slope.
        bump.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f);
        var car = TestCar.Build(new Vector3(0.3f, 0f, -400.7f));
        rt.RunFor(1f);
        car.Launch(250f / 3.6f);
        // At 69.4 m/s the bump is about 6.6 s away, which leaves time to settle afterwards. Even
        // without slowing, the car ends near z = 433, still on the mesh, which reaches 1000.
        rt.RunFor(12f);
        Assert.True(JitterFinite(car));
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.95f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Dropped_from_5_m_the_car_lands_on_its_wheels()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 5f, 0.7f));
        // The fall takes about one second and ends near 10 m/s, leaving some four seconds for the
        // suspension to come to rest.
        rt.RunFor(5f);
        Assert.True(JitterFinite(car));
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Speed < 0.05f);
    }

    [Fact]
    public void Motor_torque_accelerates_and_the_wheel_reports_its_pose_and_slip()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 0f, 0.7f));
        rt.RunFor(1f);
        car.Drive(700f);
        rt.RunFor(5f);
        Assert.InRange(car.Speed, 8f, 30f);
        // Rear left, one of the two wheels that Drive powers, so it should show forward slip.
        var w = car.Wheels[2];
        Assert.True(w.Rpm > 0f);
        Assert.True(w.GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip > 0f);
        Assert.Equal(1f, Vector3.Dot(hit.ForwardDir, car.Root.Transform.Forward), 2);
        w.GetWorldPose(out var pos, out _);
        // The ground is at height 0, so the wheel's centre should ride about one radius above it.
        Assert.InRange(pos.Y, w.Radius - 0.05f, w.Radius + 0.05f);
    }

    [Fact]
    public void A_disabled_wheel_exerts_nothing()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        var car = TestCar.Build(new Vector3(0.3f, 0f, 0.7f));
        rt.RunFor(1f);
        car.Wheels[0].Enabled = false;
        rt.RunFor(2f);
        Assert.False(car.Wheels[0].IsGrounded);
        // Wheel 0 is the front left. Losing it drops the nose, which makes Forward.Y negative, or
        // the left side, which makes Right.Y positive; either lean is accepted.
        Assert.True(car.Root.Transform.Forward.Y < -0.02f || car.Root.Transform.Right.Y > 0.02f, "the car should lean onto the missing corner");
    }

    /// <summary>
    /// A NaN or infinity in one component carries into the vector's length, so one test per vector
    /// covers all three.
    /// </summary>
    private static bool JitterFinite(TestCar car) =>
        float.IsFinite(car.Body.Velocity.Length()) && float.IsFinite(car.Root.Transform.Position.Length());

    [Fact]
    public void A_car_on_a_dynamic_platform_weighs_it_down_and_pushes_it_back_when_it_drives_off()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // With friction off here and on the platform's collider, the ground can push only upwards.
        // The momentum check at the end depends on that.
        ground.Friction = 0f;
        const float platformMass = 4000f;
        var platform = PhysicsScenes.DynamicBox("Platform", new Vector3(0f, 0.5f, 0f), new Vector3(12f, 1f, 30f), platformMass);
        platform.SceneObject.GetComponent<BoxCollider>()!.Friction = 0f;
        var support = platform.SceneObject.AddComponent<SupportMeter>();
        rt.RunFor(1f);
        float g = 9.81f;
        // The platform alone weighs 4000 × 9.81 = 39,240 N. Checking this first shows the meter
        // reads correctly before the car is added.
        Assert.Equal(platformMass * g, support.Force, platformMass * g * 0.02f);

        // Parked on it: the ground now carries the car too.
        var car = TestCar.Build(new Vector3(0.13f, 1f, -8.27f));
        rt.RunFor(3f);
        // Confirms that the load goes through the wheels onto the platform and not onto the ground
        // beneath it.
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider!.AttachedRigidBody == platform));
        Assert.Equal((platformMass + TestCar.Mass) * g, support.Force, (platformMass + TestCar.Mass) * g * 0.03f);
        Assert.True(platform.Velocity.Length() < 0.01f, $"platform drifting at {platform.Velocity}");

        // Driving forward on a frictionless floor pushes the platform back; momentum stays zero.
        car.Drive(1500f);
        rt.RunFor(1.5f);
        float pCar = TestCar.Mass * car.Body.Velocity.Z;
        float pPlatform = platformMass * platform.Velocity.Z;
        Assert.True(car.Body.Velocity.Z > 1f, $"car at {car.Body.Velocity}");
        Assert.True(platform.Velocity.Z < -0.3f, $"platform at {platform.Velocity}");
        // Both started at rest, so the momenta should cancel: a car at 1 m/s needs the platform at
        // -0.375 m/s. The tolerance is 5% of the car's share.
        Assert.Equal(0f, pCar + pPlatform, MathF.Abs(pCar) * 0.05f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(50f, true)]
    public void A_car_rolling_over_a_light_panel_on_the_road_is_not_flung_by_it(float minGroundMass, bool expectedCalm)
    {
        // The fault this guards: a 6 kg torn-off bumper under both front tyres, pressed by their springs and
        // bump stops, went from 10 m/s to hundreds of m/s in one step and took the car up with it.
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround();
        // Lies flat on the road and, at 1.7 m wide, spans the 1.56 m track, so the left and right
        // wheels both meet it.
        var panel = PhysicsScenes.DynamicBox("Bumper", new Vector3(0.3f, 0.125f, 20f), new Vector3(1.7f, 0.25f, 0.3f), 6f);
        var car = TestCar.Build(new Vector3(0.3f, 0f, 0.7f));
        foreach (var w in car.Wheels)
        {
            // With 50 the wheels should not stand on the 6 kg panel; with 0 they may.
            w.MinGroundMass = minGroundMass;
        }

        rt.RunFor(0.5f);
        car.Launch(75f / 3.6f);
        float maxVy = 0f;
        float maxPanel = 0f;
        bool stoodOnPanel = false;
        for (int i = 0; i < 120; i++)
        {
            rt.StepFixed(1);
            maxVy = MathF.Max(maxVy, MathF.Abs(car.Body.Velocity.Y));
            maxPanel = MathF.Max(maxPanel, panel.Velocity.Length());
            // Accumulated over the run, because the wheels cross the panel in a few steps and a
            // check at the end would miss it.
            stoodOnPanel |= car.Wheels.Any(w => w.GetGroundHit(out var hit) && hit.Collider!.AttachedRigidBody == panel);
        }

        Assert.True(car.Root.Transform.Position.Z > 30f, "the car should have passed the panel");
        bool calm = JitterFinite(car) && maxVy < 1f && maxPanel < 30f;
        // Compared in both directions: the case with 0 must show the violent reaction, which
        // proves that the scene really provokes it and that the calm of the other case comes from
        // the setting.
        Assert.True(calm == expectedCalm, $"min ground mass {minGroundMass} kg: car up to {maxVy} m/s vertically, panel up to {maxPanel} m/s");
        // Ties the result to its cause: at least one wheel stood on the panel in the violent run,
        // and none did in the calm one.
        Assert.Equal(!expectedCalm, stoodOnPanel);
    }

    [Fact]
    public void A_wheel_past_the_32_one_body_takes_is_left_out_with_one_error_however_often_it_is_attached()
    {
        // This runtime hands back its log, which the test needs to count the error lines.
        using var rt = TestRuntime.Create(out var log);
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var root = new SceneObject("Centipede");
        root.Transform.Position = new Vector3(0.3f, 0.55f, 0.7f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 3300f;
        var shell = root.CreateChild("Shell");
        shell.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.4f, 16f);
        var wheels = new WheelCollider[33];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = root.CreateChild("Wheel" + (i + 1));
            // Even indices go left and odd ones right, with a new row every 0.9 m because i / 2 is
            // integer division. The first 32 fill sixteen rows up to z = 6, and index 32 starts
            // another at 6.9.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, -7.5f + i / 2 * 0.9f);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Center = new Vector3(0f, 0.1f, 0f);
        }

        const string LeftOut = "Physics: the wheel 'Wheel33' is left out: 'Centipede' already carries 32 wheels, the most one body takes.";
        rt.RunFor(2f);
        AssertCarried();

        // Attached again as a collider and again with its body: still out, and not said again.
        wheels[32].Enabled = false;
        wheels[32].Enabled = true;
        // Toggling the body attaches its wheels again, and the same wheel has to be the one left
        // out.
        body.Enabled = false;
        body.Enabled = true;
        rt.RunFor(1f);
        AssertCarried();

        void AssertCarried()
        {
            // Requires exactly one line in the whole log, so the second call also proves that
            // attaching again added no further message.
            var line = Assert.Single(log.Lines);
            Assert.Equal((LogLevel.Error, LeftOut), line);
            Assert.All(wheels[..32], w => Assert.True(w.IsGrounded, $"{w.Name} should stand on the ground"));
            Assert.False(wheels[32].IsGrounded);
            Assert.False(wheels[32].GetGroundHit(out _));

            // The 32 carry the body, which rests on them rather than on its shell.
            float load = wheels[..32].Sum(w => w.GetGroundHit(out var hit) ? hit.Force : 0f);
            // The body weighs 3300 × 9.81, about 32,370 N. If the shell touched the ground or
            // wheels were missing from the sum, the load would fall short.
            Assert.InRange(load, 0.95f * 3300f * 9.81f, 1.05f * 3300f * 9.81f);
            Assert.True(MathF.Abs(body.Velocity.Y) < 0.05f, $"body still moving at {body.Velocity.Y} m/s");
        }
    }

    /// <summary>The upward force the ground gives this body, newtons, from the last step's contact impulse.</summary>
    private sealed class SupportMeter : Behaviour
    {
        /// <summary>
        /// Holds the latest reading: zero until the first report, and not cleared when contact
        /// ends.
        /// </summary>
        public float Force;

        protected internal override void OnContactStay(ContactReport contact)
        {
            base.OnContactStay(contact);
            // Matched by object name, so a test using this meter must call its ground "Ground".
            // Contacts with other objects, such as the car, are ignored.
            if (contact.Collider.SceneObject.Name == "Ground")
            {
                // Impulse is force times step time, so dividing by the step gives newtons: 784.8
                // N·s over 0.02 s is 39,240 N.
                Force = contact.Impulse.Y / Runtime!.Time.FixedDeltaTime;
            }
        }
    }
}
