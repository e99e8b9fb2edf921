using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A paved yard past the west end of the City's middle street, built to be crashed into: a concrete wall
/// straight ahead of the street, a row of barriers, a row of steel poles and a crash ramp aimed at a second
/// wall. It lies off every street, so nothing at the start drives through it.
/// </summary>
internal static class CityCrashArea
{
    /// <summary>Centre of the yard's pad, on the axis of the middle street.</summary>
    public static readonly Vector3 Centre = new(-161f, 0f, 0f);

    public const float PadLength = 62f;
    public const float PadWidth = 44f;

    /// <summary>The west wall's face toward the street, metres along X.</summary>
    public static float WallFaceX => Centre.X - (PadLength * 0.5f) + 2f;

    public static void Build(Scene scene)
    {
        var pad = new Material("Crash yard") { Color = new Color(0.3f, 0.3f, 0.31f), Smoothness = 0.15f };
        var concrete = new Material("Crash concrete") { Color = new Color(0.66f, 0.64f, 0.6f) };
        var stripes = new Material("Crash barrier") { Color = new Color(0.85f, 0.2f, 0.15f) };
        var steel = new Material("Crash pole") { Color = new Color(0.85f, 0.7f, 0.1f), Metallic = 0.5f };
        ProvingGroundScene.Slab(scene, "CrashYard", new Vector3(PadLength, 1f, PadWidth), Centre + new Vector3(0f, -0.501f, 0f), pad, GroundType.Asphalt);

        // Straight ahead for a car leaving the street westwards: the hit of the crash demos at any speed.
        Block(scene, "CrashWall", new Vector3(2f, 3f, 18f), new Vector3(WallFaceX - 1f, 1.5f, 0f), concrete);

        // Barriers in a row across the north half, turned a little, so a car meets them at an angle.
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(Centre.X + 14f - (i * 4.2f), 0.45f, 11f + (i * 0.6f));
            Block(scene, $"CrashBarrier{i}", new Vector3(3.8f, 0.9f, 0.6f), at, i % 2 == 0 ? concrete : stripes).Transform.Rotation = Rotations.Euler(0f, 8f, 0f);
        }

        // Poles across the south half: a narrow hit that dents a car deeply in one place.
        for (int i = 0; i < 5; i++)
        {
            Block(scene, $"CrashPole{i}", new Vector3(0.25f, 2.5f, 0.25f), new Vector3(Centre.X + 12f - (i * 5f), 1.25f, -9f), steel);
        }

        // A kicker pointing west at a second wall: a car flies into it nose first.
        Ramp(scene, "CrashRamp", new Vector3(Centre.X + 16f, 0f, -17f), 5f, 7f, 14f, concrete);
        Block(scene, "CrashRampWall", new Vector3(2f, 4f, 10f), new Vector3(Centre.X - 14f, 2f, -17f), stripes);
    }

    // A static box drawn as it collides; not a driving surface, so the ground detection leaves it out.
    private static SceneObject Block(Scene scene, string name, Vector3 size, Vector3 centre, Material material)
    {
        var obj = ProvingGroundScene.Slab(scene, name, size, centre, material, GroundType.Asphalt);
        obj.GetComponent<ObjectGroundEntity>()!.Enabled = false;
        return obj;
    }

    // A slab tilted up by its angle and turned to rise toward −X, its top's low edge on the pad.
    private static void Ramp(Scene scene, string name, Vector3 lowEdge, float width, float length, float degrees, Material material)
    {
        const float thickness = 0.5f;
        var rotation = Rotations.Euler(-degrees, -90f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = lowEdge + (along * (length * 0.5f)) - (up * (thickness * 0.5f));
        var obj = ProvingGroundScene.Slab(scene, name, new Vector3(width, thickness, length), centre, material, GroundType.Asphalt);
        obj.Transform.Rotation = rotation;
    }
}
