/*
 * Checks the downforce curve, its effect on a moving body, and the setting of a centre of mass.
 * The curve is tested by calling GetForce directly, the rest by stepping a small scene and reading
 * the body or the log. Both components are also tried without the parent or body they depend on.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Tests.Vehicles;

public sealed class AerodynamicForceTests
{
    /// <summary>
    /// The force is the share of MaxSpeed reached, held between 0 and 1, times 1000 N downwards: 50
    /// of 100 gives -500, and 120 gives no more than 100 does.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f)]
    [InlineData(100f, 50f, -500f)]
    [InlineData(100f, 100f, -1000f)]
    [InlineData(100f, 120f, -1000f)]
    [InlineData(0f, 0f, 0f)] // no ramp: nothing at a standstill (not NaN)
    [InlineData(0f, 0.5f, -1000f)] // no ramp: everything once moving
    [InlineData(-100f, 50f, 0f)] // a negative ramp never pushes
    public void Downforce_grows_with_speed_up_to_its_maximum(float maxSpeed, float speed, float up)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        var aero = car.SceneObject.CreateChild("Aero").AddComponent<AerodynamicForce>();
        aero.MaxSpeed = maxSpeed;

        Assert.Equal(new Vector3(0f, up, 0f), aero.GetForce(speed), new Vector3Comparer(0.01f));
    }

    [Fact]
    public void A_moving_car_is_pressed_down()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f));
        car.SceneObject.CreateChild("Aero").AddComponent<AerodynamicForce>();
        // MaxSpeed keeps its default here. The box floats, so downforce is what moves it
        // vertically: 500 / 1000 = 0.5 m/s² gives about -0.5 m/s after one second.
        car.RB!.Velocity = new Vector3(0f, 0f, 50f);
        rt.RunFor(1f);

        // 500 N on 1000 kg for about a second.
        Assert.InRange(car.RB.Velocity.Y, -0.55f, -0.4f);
    }

    [Fact]
    public void Components_outside_a_vehicle_or_without_a_body_log_and_remove_themselves()
    {
        using var rt = VehicleFixture.Create(out var log);
        var aero = new SceneObject("Loose aero").AddComponent<AerodynamicForce>();
        var com = new SceneObject("Prop").AddComponent<SetCOMRB>();
        rt.StepFixed(3);

        // Exactly one line after three steps shows that the component does not go on complaining
        // before it is removed.
        Assert.Equal(1, log.Count("VehicleController not found"));
        Assert.Equal(1, log.Count("[Prop.SetCOMRB] Without Rigidbody"));
        Assert.True(aero.IsDestroyed);
        Assert.True(com.IsDestroyed);
    }

    [Fact]
    public void Centre_of_mass_is_set_on_a_plain_body()
    {
        using var rt = VehicleFixture.Create(out _);
        var prop = new SceneObject("Prop");
        prop.AddComponent<RigidBody>();
        prop.AddComponent<BoxCollider>();
        var com = prop.AddComponent<SetCOMRB>();
        // Set after AddComponent but before the first step, so the value has to be read no earlier
        // than that step.
        com.ComPos = new Vector3(0f, -0.3f, 0.2f);
        rt.StepFixed(1);

        Assert.Equal(new Vector3(0f, -0.3f, 0.2f), prop.GetComponent<RigidBody>()!.CenterOfMass, new Vector3Comparer(0.0001f));
    }
}
