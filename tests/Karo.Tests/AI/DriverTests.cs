/*
 * Exercises the AI drivers' decisions: pedals, boost, progress along a path, target speed,
 * overtaking, getting unstuck, drifting and noticing a target. A test opens a world with
 * AIFixture.World, which the using disposes at its end, adds a driver with AIFixture.Driver and
 * advances the clock in fixed steps. The first step starts the driver, so a test that calls a
 * decision method directly, such as TargetSpeed or OffsetTarget, steps once before it. Others let
 * the car drive for some seconds and check ranges, because the result then comes out of the
 * physics.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class DriverTests
{
    /// <summary>Opens the protected pedal command and the trigger handling to the tests.</summary>
    private sealed class ProbeDriver : RaceAIControl
    {
        /// <summary>
        /// Passes through to the inherited Vertical, so reading it gives what the base class makes
        /// of the two pedals, not the number last written.
        /// </summary>
        public float Pedal { get => Vertical; set => Vertical = value; }

        /// <summary>
        /// Calls the handler directly, so a test chooses the order of entering and leaving without
        /// moving a car through the colliders.
        /// </summary>
        public void Enter(Collider c) => OnTriggerEnter(c);

        public void Leave(Collider c) => OnTriggerExit(c);

        public float Limit => SpeedLimit;

        /// <summary>While set, the driver does nothing in its fixed step.</summary>
        public bool Hold { get; set; }

        /// <summary>
        /// While held, the base step is skipped, so ProgressDistance keeps the value that starting
        /// up or the test gave it until Hold is cleared.
        /// </summary>
        protected override void OnFixedStep()
        {
            if (!Hold)
            {
                base.OnFixedStep();
            }
        }
    }

    /// <summary>Pulls the handbrake and the throttle as told, from its own fixed step like every driver.</summary>
    private sealed class LeverDriver : BaseAIControl
    {
        public bool Pull { get; set; }

        protected override void Drive()
        {
            // Handbrake and throttle exclude each other here, so one flag decides both values that
            // the test reads back from the car.
            HandBrake = Pull;
            Acceleration = Pull ? 0f : 1f;
        }
    }

    /// <summary>
    /// The returned box sits on the same object as the AITrigger, which is how a handler given only
    /// the collider can reach the probability. The tests use 1 and 0 alone, so that no outcome
    /// depends on chance.
    /// </summary>
    private static Collider Trigger(float probability)
    {
        var obj = new SceneObject("AITrigger");
        obj.AddComponent<AITrigger>().BoostProbability = probability;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }

    [Fact]
    public void The_pedal_command_sets_one_pedal_and_reads_back_its_size()
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<ProbeDriver>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());

        // The sign picks the pedal and the size goes to it: -0.4 gives brake 0.4 and throttle 0,
        // and reads back as 0.4 without its sign. The next write has to clear the brake again.
        d.Pedal = -0.4f;
        Assert.Equal((0f, 0.4f, 0.4f), (d.Acceleration, d.BrakeReverse, d.Pedal));
        d.Pedal = 0.7f;
        Assert.Equal((0.7f, 0f, 0.7f), (d.Acceleration, d.BrakeReverse, d.Pedal));
    }

    [Fact]
    public void A_boost_trigger_grants_boost_until_the_car_leaves_it_or_enters_another()
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<ProbeDriver>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());
        var always = Trigger(1f);
        var never = Trigger(0f);
        var other = Trigger(1f);

        d.Enter(never);
        Assert.False(d.Boost);
        d.Enter(always);
        Assert.True(d.Boost);
        d.Leave(always);
        Assert.False(d.Boost);
        // The latest trigger decides: entering one of probability 0 takes away the boost that the
        // one before it granted.
        d.Enter(always);
        d.Enter(never);
        Assert.False(d.Boost);
        d.Enter(other);
        // The car is in `other` by now, so leaving `always`, an earlier trigger, must not take
        // away the boost. This happens where triggers overlap.
        d.Leave(always);
        Assert.True(d.Boost);
    }

    [Fact]
    public void A_driver_starts_at_the_nearest_half_metre_of_its_path_and_steps_its_progress_ahead_of_the_car()
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Straight();
        // Hold has to be set in the setup, before the first step, so that this step only places
        // the driver on its path and doesn't advance its progress.
        var d = AIFixture.Driver<ProbeDriver>(new Vector3(3f, 0f, 137.2f), AIFixture.Race(), path, setup: p => p.Hold = true);
        rt.StepFixed(1);

        // Started: 100 m to the path's start, then 137.2 along it, so the nearest half metre is 237.
        Assert.Equal(237f, d.ProgressDistance, 3);
        // The car stands at 237.2 on the path, so this puts the progress 37.2 m behind it. The
        // single step below has to make up the whole gap, and may end at most 0.4 m beyond the
        // car.
        d.ProgressDistance = 200f;
        d.Hold = false;
        rt.StepFixed(1);
        Assert.InRange(d.ProgressDistance, 237f, 237.6f);
        Assert.Equal(30f, d.Limit);
    }

    [Fact]
    public void The_car_acts_on_a_drivers_controls_in_the_step_the_driver_writes_them()
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<LeverDriver>(Vector3.Zero, new BaseAIConfigAsset());
        var car = d.GetComponent<CarController>()!;
        // The wheels the handbrake acts on, which are the ones whose brake torque shows whether
        // the pull has arrived.
        var rear = car.Wheels.Where(w => w.HandBrakeWheel).ToArray();

        // The throttle starts the engine, which takes a moment.
        rt.RunFor(2f);
        Assert.True(car.EngineIsOn);

        // One step per change is the point: a car that ran before its driver would still show the
        // previous value. The sequence covers pulling, releasing and pulling again.
        foreach (bool pull in new[] { true, false, true })
        {
            d.Pull = pull;
            rt.StepFixed(1);
            Assert.Equal(pull ? 0f : 1f, car.CurrentAcceleration);
            Assert.All(rear, w => Assert.Equal(pull ? w.MaxBrakeTorque : 0f, w.CurrentBrakeTorque));
        }
    }

    [Fact]
    public void A_driver_thousands_of_laps_into_a_run_follows_its_path_as_on_the_first()
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Straight();
        var d = AIFixture.Driver<ProbeDriver>(Vector3.Zero, AIFixture.Race(), path, setup: p => p.Hold = true);
        rt.StepFixed(1);

        // 4,000 laps of 1,040 m: past the 4,194 km where a float's steps are half a metre.
        double start = 4000.0 * path.Length + 100.0;
        // A whole number of laps plus 100 m is the place on the path where the car stands, z = 0.
        // Only the size of the number differs from a first lap, and the double holds it without
        // loss.
        d.ProgressDistance = start;
        d.Hold = false;
        rt.RunFor(10f);

        var car = d.Car!.Transform.Position;
        Assert.InRange(car.Z, 60f, 200f);
        Assert.InRange(car.X, -1.5f, 1.5f);
        // The car set out from z = 0, so the progress gained must match its z: at z = 150 it lies
        // between 148 and 156 m.
        Assert.InRange(d.ProgressDistance - start, car.Z - 2f, car.Z + 6f);
    }

    [Fact]
    public void A_driver_without_a_path_or_tuning_says_so_and_stands_aside()
    {
        using var rt = AIFixture.World(out var log);
        var noPath = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race());
        rt.StepFixed(1);
        // The missing path is found in the first step, and the driver then disables itself rather
        // than throwing. A missing config, below, is handled the same way.
        Assert.False(noPath.Enabled);
        Assert.True(log.Contains("AIPath not found"));

        var noConfig = AIFixture.Driver<RaceAIControl>(new Vector3(10f, 0f, 0f), null, AIFixture.Straight());
        rt.StepFixed(1);
        Assert.False(noConfig.Enabled);
        Assert.True(log.Contains("AIConfig not found"));
    }

    /// <summary>
    /// The speed falls in a straight line from 30 at no bend to 6 at 30 degrees, and climbs back as
    /// evenly until 60: at 15 degrees it is 30 - 24 × 15/30 = 18, and at 45 it is 18 again. From 60
    /// on the bend no longer slows the car. The null speed means no vehicle ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(15f, 18f)]
    [InlineData(30f, 6f)]
    [InlineData(45f, 18f)]
    [InlineData(60f, 30f)]
    [InlineData(90f, 30f)]
    public void The_target_speed_falls_to_the_minimum_at_the_look_angle_and_rises_beyond(float bend, float expected)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());
        rt.StepFixed(1);

        Assert.Equal(expected, d.TargetSpeed(bend, 30f, null, 0f), 3);
    }

    /// <summary>
    /// Within range, aggressiveness blends from the speed of the vehicle ahead to the driver's own:
    /// 10 + 0.5 × (30 - 10) = 20. At 17 m the vehicle is too far off to matter, so even a driver of
    /// aggressiveness 0 keeps 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 10f)]
    [InlineData(1f, 2f, 30f)]
    [InlineData(0f, 17f, 30f)]
    [InlineData(0.5f, 2f, 20f)]
    public void A_vehicle_ahead_holds_a_timid_driver_to_its_speed(float aggressiveness, float distance, float expected)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(aggressiveness), AIFixture.Straight());
        rt.StepFixed(1);

        Assert.Equal(expected, d.TargetSpeed(0f, 30f, 10f, distance), 3);
    }

    /// <summary>
    /// Positive offsets lie to the right, so a block on the left gives 4 and one on the right gives
    /// -3. With both sides blocked the nearer one counts: 5 m on the left against 8 m on the right
    /// sends the car right. With only the centre blocked, the side the car is already on decides,
    /// and with nothing blocked the target is 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 5f, 8f, 0f, 4f)]
    [InlineData(true, true, false, 8f, 5f, 0f, -3f)]
    [InlineData(true, false, false, 5f, 0f, 0f, 4f)]
    [InlineData(false, true, false, 0f, 5f, 0f, -3f)]
    [InlineData(false, false, true, 0f, 0f, 1f, 4f)]
    [InlineData(false, false, true, 0f, 0f, -1f, -3f)]
    [InlineData(false, false, false, 0f, 0f, 2f, 0f)]
    public void The_driver_overtakes_round_the_blocked_side_and_returns_to_the_line_once_clear(
        bool left, bool right, bool centre, float leftDistance, float rightDistance, float offset, float expected)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());
        rt.StepFixed(1);
        // Matters to the rows without a side block: there the present offset picks the side to
        // pass on, or is what the car returns from.
        d.CurrentHorizontalOffset = offset;

        Assert.Equal(expected, d.OffsetTarget(left, right, centre, leftDistance, rightDistance, true, true));
    }

    [Fact]
    public void With_the_rear_side_lane_taken_the_driver_keeps_its_offset()
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());
        rt.StepFixed(1);
        d.CurrentHorizontalOffset = 2f;

        // Nothing is blocked ahead, so the target would be 0, a move to the left from 2. The sixth
        // argument reports that lane as not clear, which holds the car at its offset.
        Assert.Equal(2f, d.OffsetTarget(false, false, false, 0f, 0f, false, true));
    }

    [Fact]
    public void A_race_driver_accelerates_along_a_straight_and_brakes_to_its_limit()
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight(20f));
        rt.StepFixed(1);
        Assert.Equal(1f, d.Acceleration);

        rt.RunFor(12f);
        Assert.InRange(d.Car!.CurrentSpeed, 17f, 21.5f);
        // The path runs along z, so the difference in x is how far the car has strayed sideways
        // from its line.
        Assert.InRange(d.Car.Transform.Position.X - d.ProgressPoint.Position.X, -1.5f, 1.5f);
    }

    [Fact]
    public void A_car_stuck_at_a_wall_is_reset_early_in_the_race_then_backs_up_then_is_reset_when_stuck_again_soon()
    {
        using var rt = AIFixture.World(out _);
        AIFixture.Wall(new Vector3(0f, 1f, 4f), new Vector3(10f, 2f, 1f));
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight());
        var events = new List<(string What, float Time)>();
        int reverses = 0, resets = 0;
        // Reading both counters after every step dates each event to within one step. The 20 s
        // bound ends the loop when fewer than three events come, and the check of the sequence
        // then fails.
        while (Time.GameTime < 20f && events.Count < 3)
        {
            rt.StepFixed(1);
            if (d.ReverseCount > reverses)
            {
                events.Add(("back up", Time.GameTime));
            }

            if (d.ResetCount > resets)
            {
                events.Add(("reset", Time.GameTime));
            }

            (reverses, resets) = (d.ReverseCount, d.ResetCount);
        }

        // The last backing up counts as ended at game time 0, so a car stuck in its first 6 s is reset.
        Assert.Equal(["reset", "back up", "reset"], events.Select(e => e.What));
        Assert.True(events[0].Time < 6f);
        Assert.True(events[1].Time > 6f);

        // Stuck after 2 s of backing up and 2 s of waiting: within 6 s of the end of backing up.
        Assert.InRange(events[2].Time - (events[1].Time + 2f), 1.9f, 6f);
    }

    [Fact]
    public void A_wrecked_car_stuck_off_its_path_is_put_back_on_it_repaired_and_drives_on()
    {
        using var rt = AIFixture.World(out _);
        var path = AIFixture.Straight();

        // 8 m beside the path with its nose at a wall and both front wheels torn off.
        AIFixture.Wall(new Vector3(8f, 1f, 3.5f), new Vector3(6f, 2f, 1f));
        var d = AIFixture.Driver<RaceAIControl>(new Vector3(8f, 0f, 0f), AIFixture.Race(), path);
        rt.StepFixed(1);
        var car = d.Car!;
        // Picks the wheels that steer. They are torn off after the first step, when the driver has
        // its car, and leave it unable to get away by itself.
        foreach (var wheel in car.Wheels.Where(w => w.SteerPercent != 0f))
        {
            wheel.Kill();
        }

        while (d.ResetCount == 0 && Time.GameTime < 20f)
        {
            rt.StepFixed(1);
        }

        Assert.Equal(1, d.ResetCount);
        // Gives the car time to come down on its wheels before their state and its place on the
        // path are checked.
        rt.RunFor(3f);
        Assert.All(car.Wheels, w => Assert.False(w.IsDead, w.Name));
        Assert.InRange(car.Transform.Position.X, -1.5f, 1.5f);

        // Measured after the reset, so the move back to the path doesn't count as driving. More
        // than 40 m in 8 s is an average above 5 m/s.
        float z = car.Transform.Position.Z;
        rt.RunFor(8f);
        Assert.True(car.Transform.Position.Z - z > 40f, $"drove {car.Transform.Position.Z - z} m");
        // Still a single reset: the repaired car has not got stuck again.
        Assert.Equal(1, d.ResetCount);
    }

    [Fact]
    public void A_standing_car_held_to_a_limit_of_0_or_with_no_steering_range_gets_plain_controls_not_undefined_ones()
    {
        using var rt = AIFixture.World(out _);
        var stopped = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.Straight(0f));
        var rigid = AIFixture.Driver<RaceAIControl>(new Vector3(10f, 0f, 0f), AIFixture.Race(), AIFixture.Straight());
        // Set before the first step, so the first steering command is already worked out with no
        // range. Dividing by this zero, or by the speed limit of 0 above, would give NaN or
        // infinity.
        rigid.GetComponent<CarController>()!.Steer.MaxSteerAngle = 0f;
        rt.StepFixed(1);

        Assert.Equal((0f, 0f), (stopped.Acceleration, stopped.BrakeReverse));
        Assert.True(float.IsFinite(stopped.Horizontal));
        Assert.Equal(0f, rigid.Horizontal);
    }

    [Fact]
    public void At_the_end_of_an_open_path_the_driver_stops_with_the_handbrake()
    {
        using var rt = AIFixture.World(out _);
        // The path is open and ends at z = 0, and the car is put 1 m beyond that, so the end is
        // reached without any driving.
        var path = AIFixture.Path(false, 20f, new Vector3(0f, 0f, -40f), new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, 0f));
        var d = AIFixture.Driver<RaceAIControl>(new Vector3(0f, 0f, 1f), AIFixture.Race(), path);
        rt.StepFixed(2);

        Assert.True(d.Finished);
        Assert.Equal((true, 0f, 0f, 0f), (d.HandBrake, d.Acceleration, d.BrakeReverse, d.Horizontal));
    }

    /// <summary>
    /// The handbrake needs all three: a sharp bend (40 degrees, not 20), a velocity within a small
    /// angle of the car's heading on either side (5, not 15) and a clear braking command (-0.5, not
    /// -0.05). When the bend and the angle qualify, a negative pedal becomes 0 even if it is too
    /// light for the handbrake, as in the second row. A positive pedal passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f, -0.5f, 0f, true)]
    [InlineData(40f, 5f, -0.05f, 0f, false)]
    [InlineData(40f, 15f, -0.5f, -0.5f, false)]
    [InlineData(40f, -5f, -0.5f, 0f, true)]
    [InlineData(40f, -15f, -0.5f, -0.5f, false)]
    [InlineData(40f, -60f, -0.5f, -0.5f, false)]
    [InlineData(20f, 5f, -0.5f, -0.5f, false)]
    [InlineData(40f, 5f, 0.6f, 0.6f, false)]
    public void The_drift_driver_enters_sharp_bends_on_the_handbrake_while_the_car_runs_straight(
        float bend, float velocityAngle, float pedal, float expectedPedal, bool handBrake)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<DriftAIControl>(Vector3.Zero, new DriftAIConfigAsset(), AIFixture.Straight());
        rt.StepFixed(1);

        Assert.Equal((expectedPedal, handBrake), d.DriftPedal(pedal, bend, velocityAngle));
    }

    /// <summary>
    /// A target 25 m off is noticed at once, even through a wall. One 100 m ahead must stay in
    /// sight for about 5 s, so 0.1 s is too short and 5.1 s is enough. One 100 m behind is not
    /// noticed in that time.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 0.1f, true)]
    [InlineData(100f, false, 0.1f, false)]
    [InlineData(100f, false, 5.1f, true)]
    [InlineData(-100f, false, 5.1f, false)]
    public void A_pursuer_notices_its_target_close_by_or_seen_ahead(float targetZ, bool wallBetween, float seconds, bool noticed)
    {
        using var rt = AIFixture.World(out _);
        if (wallBetween)
        {
            AIFixture.Wall(new Vector3(0f, 1f, targetZ * 0.5f), new Vector3(10f, 3f, 1f));
        }

        var target = Vehicles.VehicleFixture.FloatingBox(new Vector3(2f, 1.5f, 4f), new Vector3(0f, 1f, targetZ));
        var d = AIFixture.Driver<PursuitAIControl>(Vector3.Zero, new PursuitAIConfigAsset(), setup: p => p.TargetRB = target.RB);
        rt.StepFixed(1);
        // After one step only closeness can have counted, which makes 30 m the dividing line here.
        Assert.Equal(Math.Abs(targetZ) < 30f, d.InPursuit);
        // A pursuer that has not noticed its target waits with the handbrake on.
        Assert.True(d.InPursuit || d.HandBrake);

        rt.RunFor(seconds);
        Assert.Equal(noticed, d.InPursuit);
    }
}
