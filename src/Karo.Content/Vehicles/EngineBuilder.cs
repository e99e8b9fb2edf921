using System.Numerics;
using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// The engine as a damageable part ("Engine"): a point in the engine bay that the damage controller reaches with
/// the hits on the front. The car scales its throttle and its chance to start by the part's health, and the
/// effects show it as smoke in three stages. It hangs off the root, so a panel coming loose does not kill it.
/// </summary>
internal static class EngineBuilder
{
    /// <summary>
    /// Full health of the engine part. The contacts of a head-on hit lie at the corners of the nose, so only a hit
    /// from about 60 km/h has a dent radius that reaches the engine; from about 85 km/h into a wall (or closing on
    /// another car at 70-85 km/h) one hit takes the most a batch may, a quarter.
    /// </summary>
    public const float Health = 8f;

    /// <summary>
    /// The most of its health one batch of hits takes: each hard crash costs a quarter, so the first shows light
    /// smoke, the second heavy smoke, the third fire, and only a fourth stalls the engine. Without it one crash
    /// could stall it (a head-on hit reported at one point counts three times one reported at three), and AI cars
    /// that crash in a race would stand for the rest of it.
    /// </summary>
    public const float MaxDamage = Health * 0.25f;

    /// <summary>Adds the part at <paramref name="at"/> (root space) and makes it the car's engine.</summary>
    public static DamageableObject Add(SceneObject root, CarController car, Vector3 at)
    {
        var engine = root.CreateChild("Engine");
        engine.Transform.LocalPosition = at;
        var part = engine.AddComponent<DamageableObject>();
        part.Health = Health;
        part.MaxDamage = MaxDamage;
        car.EngineDamageableObject = part;
        return part;
    }

    /// <summary>Where a road car's engine sits: mid-height of the nose, 0.4 m behind its front.</summary>
    public static Vector3 InRoadCar(CarTuning t, float ground)
    {
        var l = BodyLines.For(t.Look.Shape, t, ground);
        return new Vector3(0f, (l.Sill + l.Belt) * 0.5f, l.ZF - 0.3f);
    }
}
