/*
 * Tests the anti-stuck wheels, whose radius grows while an obstacle reaches into the front half
 * and returns to its original size afterwards. Wheel builds a vehicle of the matching kind with
 * one wheel hanging free, so nothing but the objects a test adds can touch it. The tests place
 * boxes ahead of or behind the wheel, step frames and compare the radius with the starting 0.5 m.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tanks;

namespace Karo.Modules.Tests.Tanks;

public sealed class AntiStuckTests
{
    /// <summary>A wheel on a static vehicle frame (no body), its anti-stuck on, 1 m above the ground.</summary>
    private static T Wheel<T>(out WheelCollider wheel)
        where T : VehicleWheelAntiStuck, new()
    {
        var root = new SceneObject("Vehicle");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0.01f, 1f, 0.02f);
        // Each anti-stuck type gets its own kind of controller on the root, so both can run
        // through the same test.
        if (typeof(T) == typeof(TanksAntiStuckSystem))
        {
            root.AddComponent<TanksController>();
        }
        else
        {
            root.AddComponent<VehicleController>();
        }

        // A part of the vehicle's own that lies inside the wheel's outline must not count.
        var own = root.CreateChild("Mudguard");
        // Its centre is about 0.36 m from the wheel's centre, inside the 0.5 m radius and in the
        // front half, so it would make the wheel grow if it were counted.
        own.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.2f);
        own.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.2f);

        var w = root.CreateChild("Wheel");
        wheel = w.AddComponent<WheelCollider>();
        wheel.Radius = 0.5f;
        var anti = w.AddComponent<T>();
        anti.enable = true;
        root.SetActive(true);
        return anti;
    }

    [Theory]
    [InlineData(typeof(TanksAntiStuckSystem))]
    [InlineData(typeof(VehiclesAntiStuckSystem))]
    public void An_obstacle_in_the_front_half_grows_the_radius_and_it_shrinks_back_once_clear(Type kind)
    {
        using var rt = TestRuntime.Create();
        WheelCollider wheel;
        VehicleWheelAntiStuck anti = kind == typeof(TanksAntiStuckSystem) ? Wheel<TanksAntiStuckSystem>(out wheel) : Wheel<VehiclesAntiStuckSystem>(out wheel);
        // Before any block exists, these frames show that the mudguard leaves the radius alone and
        // that orgRadius has been recorded.
        rt.StepFrames(20, 0.02f);
        Assert.Equal(0.5f, wheel.Radius, 3);
        Assert.Equal(0.5f, anti.orgRadius);

        // A block whose face is 0.3 m ahead of the wheel centre: an intrusion of 0.2 m into a 0.5 m outline.
        var block = new SceneObject("Block");
        // The block is 1 m deep, so its centre lies half a metre beyond the face: 0.3 + 0.5 = 0.8
        // m ahead of the wheel.
        block.Transform.Position = new Vector3(0.01f, 1f, 0.02f + 0.3f + 0.5f);
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        rt.StepFrames(10, 0.02f);
        float grown = wheel.Radius;
        Assert.True(grown > 0.6f, $"radius {grown:F3} m after 0.2 s beside the block");

        SceneObject.Destroy(block);
        // Shrinking is gradual, so it gets 1.2 s, and the result is compared to two decimals
        // instead of three.
        rt.StepFrames(60, 0.02f);
        Assert.Equal(0.5f, wheel.Radius, 2);
    }

    [Fact]
    public void An_obstacle_behind_the_wheel_or_a_trigger_changes_nothing_and_a_disabled_system_does_nothing()
    {
        using var rt = TestRuntime.Create();
        var anti = Wheel<TanksAntiStuckSystem>(out var wheel);
        var behind = new SceneObject("Behind");
        // This mirrors the block of the other test: its face is 0.3 m behind the wheel, just as
        // deep in the outline but in the rear half.
        behind.Transform.Position = new Vector3(0.01f, 1f, 0.02f - 0.8f);
        behind.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0.01f, 1f, 0.02f + 0.8f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 1f);
        // The zone stands where the other test's block does, so being a trigger is what keeps it
        // from counting.
        trigger.IsTrigger = true;
        rt.StepFrames(20, 0.02f);
        Assert.Equal(0.5f, wheel.Radius, 3);

        // The system is turned off before the zone becomes solid. From then on a real obstacle is
        // in the front half, and the enable flag alone keeps the radius at 0.5 m.
        anti.enable = false;
        zone.GetComponent<BoxCollider>()!.IsTrigger = false;
        rt.StepFrames(20, 0.02f);
        Assert.Equal(0.5f, wheel.Radius, 3);
    }
}
