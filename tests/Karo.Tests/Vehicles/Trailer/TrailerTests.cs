/*
 * Covers the hitch between a car and a trailer: finding one in reach, connecting, towing,
 * releasing and breaking. After a few steps the trailer's trigger makes it the car's nearest
 * trailer, and one command then connects or disconnects it. Connecting creates a joint whose
 * distance limit shrinks step by step, releases the brakes, raises the support leg and chains the
 * trailer's lighting to the car's; letting go undoes this. The event and lamp changes follow a
 * command at once, while brakes, leg and joint removal are checked after fixed steps of 0.02 s.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles.Car;
using static Karo.Tests.Vehicles.Trailer.TestTrailerBuilder;

namespace Karo.Tests.Vehicles.Trailer;

public sealed class TrailerTests
{
    /// <summary>
    /// Each step takes off limit × 0.02 s × 2, so 1 becomes 0.96 and then 0.9216. Shrinking by a
    /// share would not reach zero, so a small limit snaps to it: 0.0099 gives 0, not 0.0095.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.96f)]
    [InlineData(0.96f, 0.9216f)]
    [InlineData(0.0099f, 0f)]
    [InlineData(0.5f, 0.48f)]
    public void The_distance_limit_eases_to_zero_at_the_connect_speed(float limit, float next) =>
        Assert.Equal(next, TrailerController.ShrinkLimit(limit, 0.02f, 2f), 5);

    [Fact]
    public void The_connect_command_with_no_trailer_in_reach_does_nothing()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var far = NewTrailer(new Vector3(30f, 0f, 0f));
        int events = 0;
        car.OnConnectTrailer += () => events++;
        rt.StepFixed(5);

        car.TryConnectDisconnectTrailer();

        Assert.Equal((0, false), (events, car.CanConnectTrailer));
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(far.ConnectedToCar);
    }

    [Fact]
    public void A_parked_trailer_brakes_fully_and_keeps_its_leg_down()
    {
        using var rt = TestCarBuilder.NewWorld();
        // The leg starts raised, so it has to be driven down for the check to pass; 25 steps are
        // 0.5 s.
        var trailer = NewTrailer(setup: t => t.TrailerSupportObject!.Transform.LocalPosition = LegUp);
        rt.StepFixed(25);

        Assert.All(trailer.Wheels, w => Assert.Equal(500f, w.CurrentBrakeTorque));
        Assert.Equal(LegDown.Y, trailer.TrailerSupportObject!.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_missing_support_leg_is_logged_and_the_trailer_still_brakes()
    {
        using var rt = VehicleFixture.Create(out var log);
        // With no leg assigned, the error is logged but the brakes must still be applied, so the
        // missing part may not cut the update short.
        var trailer = NewTrailer(setup: t => t.TrailerSupportObject = null);
        rt.StepFixed(2);

        Assert.Contains("[TestTrailer] trailer without TrailerSupportObject", log.Messages(LogLevel.Error));
        Assert.All(trailer.Wheels, w => Assert.Equal(500f, w.CurrentBrakeTorque));
    }

    [Fact]
    public void Hitching_shrinks_the_limit_raises_the_leg_in_half_a_second_and_pulls_the_trailer_onto_the_hitch()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        int events = 0;
        car.OnConnectTrailer += () => events++;
        rt.StepFixed(5);
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);

        car.TryConnectDisconnectTrailer();
        // Measured before any step runs. The limit starts at the present gap, so the new joint is
        // satisfied at once and the trailer is drawn in gradually instead of being yanked.
        float gap = ConnectorGap(car, trailer);
        var joint = trailer.ConfigurableJoint!;
        Assert.Equal(gap, joint.LinearLimit.Limit, 4);
        Assert.True(trailer.AfterJointCreate);
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.Equal(1, events);

        rt.StepFixed(1);
        Assert.Equal(gap * 0.96f, joint.LinearLimit.Limit, 4);
        rt.StepFixed(1);
        Assert.Equal(gap * 0.9216f, joint.LinearLimit.Limit, 4);
        Assert.All(trailer.Wheels, w => Assert.Equal(0f, w.CurrentBrakeTorque));

        // The leg travels 0.5 m at 1 m/s: 25 steps from the command, the last two taken above.
        rt.StepFixed(22);
        // After 24 steps of 0.02 s at 1 m/s the leg has covered 0.48 m of its 0.5 m, leaving 0.02
        // m for the next step.
        Assert.InRange(Vector3.Distance(LegUp, trailer.TrailerSupportObject!.Transform.LocalPosition), 0.019f, 0.021f);
        rt.StepFixed(1);
        Assert.True(Vector3.Distance(LegUp, trailer.TrailerSupportObject.Transform.LocalPosition) < 1e-5f);

        rt.StepFixed(100);
        // By now 125 steps have passed since the command. As 0.96^125 is about 0.006, even a 1 m
        // gap has shrunk into the range where the limit snaps to zero, which ends the pulling
        // phase.
        Assert.False(trailer.AfterJointCreate);
        Assert.True(ConnectorGap(car, trailer) < 0.05f, $"gap {ConnectorGap(car, trailer)} m");
        Assert.True(EngineObject.IsAlive(joint));
    }

    [Fact]
    public void The_trailer_lamps_follow_the_car_until_it_disconnects_then_brakes_and_lowers_its_leg()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        var trailerLamps = new List<(CarLightType, bool)>();
        trailer.CarLighting!.OnSetActiveLight += (type, on) => trailerLamps.Add((type, on));
        int events = 0;
        car.OnConnectTrailer += () => events++;
        rt.StepFixed(5);
        car.TryConnectDisconnectTrailer();
        rt.StepFixed(60);

        car.Lighting!.SetActiveMainLights(true);
        Assert.Equal([(CarLightType.Main, true)], trailerLamps);

        var joint = trailer.ConfigurableJoint!;
        car.TryConnectDisconnectTrailer();
        // The event is raised on release as well as on connection, so a listener must read
        // ConnectedTrailer to tell which one happened.
        Assert.Equal(2, events);
        Assert.Null(car.Lighting.AdditionalLighting);
        Assert.Contains((CarLightType.Main, false), trailerLamps);
        rt.StepFixed(1);
        // The joint is gone after one fixed step, and the reference held from before must be dead
        // too, not just dropped by the trailer.
        Assert.Null(trailer.ConfigurableJoint);
        Assert.False(EngineObject.IsAlive(joint));
        Assert.All(trailer.Wheels, w => Assert.Equal(500f, w.CurrentBrakeTorque));
        Assert.Equal(LegDown, trailer.SupportTargetPos);

        // Driving off, the car keeps the trailer in reach until the trigger is left.
        trailerLamps.Clear();
        car.Lighting.SetActiveMainLights(false);
        // With the lighting link cut, switching the car's lamps no longer reaches the trailer.
        Assert.Empty(trailerLamps);
    }

    [Fact]
    public void A_trailer_hitched_while_the_car_lamps_are_on_lights_them_too_and_goes_dark_when_released()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        var trailerLamps = new List<(CarLightType, bool)>();
        trailer.CarLighting!.OnSetActiveLight += (type, on) => trailerLamps.Add((type, on));
        rt.StepFixed(5);
        car.Lighting!.SetActiveMainLights(true);
        car.Lighting.TurnsEnable(TurnsStates.Left);

        car.TryConnectDisconnectTrailer();
        // On connection the trailer receives the lamp states already active, main lights first and
        // then the turn signal; the list comparison fixes both the order and the absence of
        // further events.
        Assert.Equal([(CarLightType.Main, true), (CarLightType.TurnLeft, true)], trailerLamps);
        Assert.Equal(TurnsStates.Left, trailer.CarLighting.CurrentTurnsState);

        // The car's signal toggled off takes the trailer's with it.
        car.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.Equal(TurnsStates.Off, trailer.CarLighting.CurrentTurnsState);
        Assert.Equal((CarLightType.TurnLeft, false), trailerLamps[^1]);

        trailerLamps.Clear();
        car.TryConnectDisconnectTrailer();
        Assert.Contains((CarLightType.Main, false), trailerLamps);
    }

    [Fact]
    public void Leaving_the_connector_trigger_while_towing_keeps_the_trailer_in_reach()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        rt.StepFixed(5);
        car.TryConnectDisconnectTrailer();
        rt.StepFixed(5);

        // Shrinking the trigger makes the car leave it.
        trailer.TrailerConnectorPosition!.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(0.01f);
        rt.StepFixed(3);

        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);
    }

    [Fact]
    public void A_broken_joint_disconnects_the_trailer_with_lights_off_and_brakes_on()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        // Set during setup, before the joint exists, and low enough for the joint to break within
        // a few steps of pulling.
        var trailer = NewTrailer(setup: t => t.JointConfig.BrakeForce = 50f);
        rt.StepFixed(5);
        car.TryConnectDisconnectTrailer();
        car.Lighting!.SetActiveBrake(true);
        var trailerLamps = new List<(CarLightType, bool)>();
        trailer.CarLighting!.OnSetActiveLight += (type, on) => trailerLamps.Add((type, on));
        // Counting begins after the hitch, so the single event expected below is the one raised by
        // the break.
        int events = 0;
        car.OnConnectTrailer += () => events++;

        rt.StepFixed(3);

        Assert.Equal(1, events);
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Null(car.Lighting.AdditionalLighting);
        Assert.Contains((CarLightType.Brake, false), trailerLamps);
        // The break clears the links on both sides first; the parked brakes are checked one step
        // later.
        rt.StepFixed(1);
        Assert.All(trailer.Wheels, w => Assert.Equal(500f, w.CurrentBrakeTorque));
    }

    [Fact]
    public void A_trailer_another_car_tows_is_not_taken_over()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        rt.StepFixed(5);
        car.TryConnectDisconnectTrailer();
        rt.StepFixed(60);

        // A second car beside the pair, reaching into the trailer's connector trigger.
        var other = NewCar(at: new Vector3(2.2f, 0f, -1f));
        int events = 0;
        other.OnConnectTrailer += () => events++;
        rt.StepFixed(1);
        // Shows that the second car does have the trailer in reach, so the refusal below is due to
        // the existing tow and not to distance.
        Assert.Same(trailer, other.NearestTrailer);
        other.TryConnectDisconnectTrailer();

        Assert.Equal(0, events);
        Assert.Null(other.ConnectedTrailer);
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.Same(trailer.CarLighting, car.Lighting!.AdditionalLighting);
    }

    [Fact]
    public void Connecting_again_replaces_the_hitch_joint_instead_of_adding_a_second()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = NewCar();
        var trailer = NewTrailer();
        rt.StepFixed(5);
        // Calls the trailer directly, because the car's own command would disconnect it the second
        // time instead of connecting again.
        trailer.ConnectVehicle(car);
        var first = trailer.ConfigurableJoint;
        rt.StepFixed(1);
        trailer.ConnectVehicle(car);
        rt.StepFixed(1);

        Assert.False(EngineObject.IsAlive(first));
        // Counts live joints alone: two at once would hold the trailer by two separate limits.
        Assert.Single(trailer.SceneObject.GetComponents<ConfigurableJoint>(), j => EngineObject.IsAlive(j));
    }
}
