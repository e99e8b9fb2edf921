/*
 * Checks that the simulation is repeatable by building and running one scene twice and comparing a
 * hash of the final body states. Each run has its own runtime, disposed before the next starts, so
 * nothing should carry over. No expected hash is stored, so a change that alters both runs alike
 * still passes.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void The_same_scene_run_twice_gives_the_same_states()
    {
        Assert.Equal(RunScene(), RunScene());
    }

    /// <summary>Cars driving and steering on a mesh, boxes tumbling onto it; a hash of every body's state.</summary>
    private static ulong RunScene()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround(400f, 10f);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var car = TestCar.Build(new Vector3(i * 6.3f, 0f, 0.7f), yawDegrees: i * 20f);
            car.Drive(400f + i * 100f);
            car.Steer(5f * i);
            bodies.Add(car.Body);
        }

        // Boxes of size 1 start 1.1 apart in height and 0.3 apart sideways, so they land on each
        // other off centre and topple.
        for (int i = 0; i < 5; i++)
        {
            bodies.Add(PhysicsScenes.DynamicBox("Box" + i, new Vector3(-5f + i * 0.3f, 1f + i * 1.1f, 3f), Vector3.One));
        }

        rt.RunFor(6f);
        var hash = new StateHash();
        foreach (var b in bodies)
        {
            hash.Add(b);
        }

        return hash.Value;
    }
}
