/*
 * Checks AirDrag twice: the force it reports for a given velocity, and the speed a free body loses
 * to that force over simulated time.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class AirDragTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 40.0f)]
    [InlineData(40f, 637f)]
    public void DragGrowsWithTheSquareOfSpeedAndOpposesTheMotion(float speed, float newtons)
    {
        using var rt = TestRuntime.Create();
        var drag = new SceneObject("Car").AddComponent<AirDrag>();
        drag.DragArea = 0.65f;
        var force = drag.ForceAt(new Vector3(0f, 0f, speed));
        // Compared as whole newtons: 0.5 * 1.225 * 0.65 * 10² is 39.8, which rounds to 40. Four
        // times the speed gives sixteen times the force, 637.
        Assert.Equal(newtons, -force.Z, 0);
        Assert.Equal(0f, force.X);
    }

    [Fact]
    public void AFastBodyInFreeFlightSlowsByTheDragForce()
    {
        using var rt = TestRuntime.Create();
        var obj = new SceneObject("Body");
        // The object stays inactive until mass, gravity, collider and drag area are set, so it
        // becomes active fully configured.
        obj.SetActive(false);
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        obj.AddComponent<SphereCollider>();
        obj.AddComponent<AirDrag>().DragArea = 0.8f;
        obj.SetActive(true);
        rb.Velocity = new Vector3(0f, 0f, 50f);

        rt.StepFixed(50);

        // dv/dt = -k v² / m with k = ½ρCdA: v(t) = v0 / (1 + k v0 t / m).
        float k = 0.5f * 1.225f * 0.8f;
        // The 50 fixed steps count as 1 s, so the result is 50 / 1.0245, about 48.8 m/s.
        float expected = 50f / (1f + k * 50f * 1f / 1000f);
        Assert.Equal(expected, rb.Velocity.Z, 1);
    }
}
