using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// A car's effects object ("Effects"): the skid-mark template, exhaust smoke (two pipes on a car with a
/// spoiler), backfire and boost flames at the pipes, engine smoke over the engine bay, and sparks and
/// debris for impacts and scrapes.
/// </summary>
internal static class CarEffectsBuilder
{
    private static readonly Lazy<Texture2D> Rubber = new(() => ProceduralTextures.SkidMark());

    /// <summary>Car effects for a drivable car; a car that cannot be driven gets only the vehicle's (no engine to smoke).</summary>
    public static VehicleVFX Build(SceneObject root, CarTuning t, float ground) =>
        Build(root, t, t.IsDrivable ? RoadCarOutlets(t, ground) : null);

    /// <summary>The effects with the engine's at <paramref name="engine"/>; without it only the vehicle's.</summary>
    public static VehicleVFX Build(SceneObject root, CarTuning t, EngineOutlets? engine)
    {
        var fx = root.CreateChild("Effects");
        fx.SetActive(false);
        VehicleVFX vfx = engine is not null ? fx.AddComponent<CarVFX>() : fx.AddComponent<VehicleVFX>();

        var skid = fx.CreateChild("Skid mark");

        // Facing up: the ribbon lies on the ground.
        skid.Transform.LocalRotation = EffectParticles.Up;
        var trail = skid.AddComponent<TrailRenderer>();
        trail.Alignment = TrailAlignment.TransformZ;
        trail.Time = 25f;
        trail.StartWidth = trail.EndWidth = t.Wheels.Width * 0.95f;
        trail.MinVertexDistance = 0.2f;
        trail.StartColor = new Color(0.03f, 0.03f, 0.03f, 0.8f);
        trail.EndColor = new Color(0.03f, 0.03f, 0.03f, 0f);
        trail.CastShadows = false;
        trail.SharedMaterial = new Material("Skid mark") { MainTexture = Rubber.Value, Blend = BlendMode.Transparent };
        vfx.TrailRef = trail;

        if (vfx is CarVFX car && engine is not null)
        {
            Engine(car, fx, engine);
        }

        // Scrapes at low speed throw a few sparks; hard hits throw debris with sparks (played with it as its child).
        vfx.DefaultCollisionParticles = EffectParticles.Add(fx, "Sparks", EffectParticles.Look.Sparks);
        var scrape = EffectParticles.Add(fx, "Scrape sparks", EffectParticles.Look.Sparks);
        scrape.Emission.RateOverTime = 200f;
        var debris = EffectParticles.Add(fx, "Debris", EffectParticles.Look.Debris);
        EffectParticles.Add(debris.SceneObject, "Debris sparks", EffectParticles.Look.Sparks);
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = scrape, CollisionLayer = -1, MinMagnitudeCollision = 0f, MaxMagnitudeCollision = 4f });
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles { Particles = debris, CollisionLayer = -1, MinMagnitudeCollision = 4f, MaxMagnitudeCollision = float.PositiveInfinity });
        fx.SetActive(true);
        return vfx;
    }

    /// <summary>Where the tail pipes end and their smoke starts, in the car's frame: two on a car with a spoiler, else one.</summary>
    internal static Vector3[] ExhaustPoints(CarTuning t, BodyLines l)
    {
        float pipeY = l.Sill + 0.06f;
        float pipeZ = -l.S - 0.02f;
        float[] pipes = t.Look.Spoiler ? [-0.45f, 0.45f] : [0.5f];
        return Array.ConvertAll(pipes, x => new Vector3(x, pipeY, pipeZ));
    }

    // The pipes under the bumper; the engine smoke over the middle of the hood.
    private static EngineOutlets RoadCarOutlets(CarTuning t, float ground)
    {
        var l = BodyLines.For(t.Look.Shape, t, ground);
        return new EngineOutlets(ExhaustPoints(t, l), EffectParticles.Back, new Vector3(0f, l.Belt + 0.05f, (l.ZF + l.ZA) * 0.5f));
    }

    private static void Engine(CarVFX vfx, SceneObject fx, EngineOutlets engine)
    {
        foreach (var at in engine.Pipes)
        {
            vfx.ExhaustParticles.Add(EffectParticles.Add(fx, "Exhaust", EffectParticles.Look.Exhaust, at, engine.PipeRotation));
            vfx.BackFireParticles.Add(EffectParticles.Add(fx, "Backfire", EffectParticles.Look.BackFire, at, engine.PipeRotation));
            vfx.BoostParticles.Add(EffectParticles.Add(fx, "Boost flame", EffectParticles.Look.Boost, at, engine.PipeRotation));
        }

        var bay = engine.Bay;
        vfx.EngineHealth75Particles = EffectParticles.Add(fx, "Engine smoke light", EffectParticles.Look.LightSmoke, bay, EffectParticles.Up);
        vfx.EngineHealth50Particles = EffectParticles.Add(fx, "Engine smoke heavy", EffectParticles.Look.HeavySmoke, bay, EffectParticles.Up);
        vfx.EngineHealth25Particles = EffectParticles.Add(fx, "Engine fire", EffectParticles.Look.Fire, bay, EffectParticles.Up);
    }

    /// <summary>Where a car's engine effects come out, in root space: the exhaust pipes jetting along <see cref="PipeRotation"/>'s +Z, and the engine smoke rising from <see cref="Bay"/>.</summary>
    internal sealed record EngineOutlets(Vector3[] Pipes, Quaternion PipeRotation, Vector3 Bay);
}
