/*
 * Checks how GroundDetection caches the entity found for a scene object, and when a cached answer
 * stops counting. Both tests open a world through VehicleFixture and add one GroundDetection,
 * because the static GetGroundEntity works through the scene's instance and its GroundsDictionary.
 * One test watches the dictionary while objects die, the other replaces the entity on an object
 * that lives on.
 */
using Karo.Engine;

namespace Karo.Tests.Vehicles;

public sealed class GroundCacheTests
{
    private static GroundDetection AddDetection()
    {
        var detection = new SceneObject("GroundDetection").AddComponent<GroundDetection>();
        return detection;
    }

    [Fact]
    public void Destroyed_objects_leave_the_cache_while_live_ones_stay_cached()
    {
        using var rt = VehicleFixture.Create(out _);
        var detection = AddDetection();
        var road = new SceneObject("Road");
        Assert.Null(GroundDetection.GetGroundEntity(road));
        road.AddComponent<ObjectGroundEntity>(); // the miss stays cached across the sweeps below

        // Debris: many short-lived objects touched once each.
        for (int i = 0; i < 1000; i++)
        {
            var debris = new SceneObject("Debris" + i);
            GroundDetection.GetGroundEntity(debris);
            // The key dies right after its lookup; a cache that kept dead keys would end with 1001
            // entries, road included.
            SceneObject.Destroy(debris);
        }

        // Swept as it grows: at most the live objects plus what died since the last sweep.
        Assert.InRange(detection.GroundsDictionary.Count, 1, 128);
        Assert.True(detection.GroundsDictionary.ContainsKey(road));
        Assert.Null(GroundDetection.GetGroundEntity(road));
    }

    [Fact]
    public void A_destroyed_entity_on_a_live_object_is_looked_up_again()
    {
        using var rt = VehicleFixture.Create(out _);
        AddDetection();
        var patch = new SceneObject("Patch");
        var first = patch.AddComponent<ObjectGroundEntity>();
        Assert.Same(first, GroundDetection.GetGroundEntity(patch));

        // The key object stays alive here, so only the destroyed value can tell the lookup that
        // its entry is stale.
        SceneObject.Destroy(first);
        var second = patch.AddComponent<ObjectGroundEntity>();

        Assert.Same(second, GroundDetection.GetGroundEntity(patch));
    }
}
