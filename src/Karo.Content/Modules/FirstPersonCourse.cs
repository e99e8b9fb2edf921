using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Modules;

/// <summary>
/// A walled grass yard to walk in: a wooden deck, a steel floor with stairs up to a platform whose far side is a
/// bank too steep to stand on, a gravel strip under a low crawl tunnel, and crates stepping up to jump along.
/// Every surface is tagged with its footstep set; the walls, bank and crates are plain concrete.
/// </summary>
public static class FirstPersonCourse
{
    /// <summary>Half the yard's side, metres; the grass top is at y = 0.</summary>
    public const float HalfSize = 40f;

    /// <summary>Centre of the wooden deck (top 0.15 m up).</summary>
    public static readonly Vector3 DeckCentre = new(-14f, 0f, -2f);

    /// <summary>Centre of the steel floor (top 0.05 m up).</summary>
    public static readonly Vector3 SteelCentre = new(14f, 0f, -2f);

    /// <summary>Centre of the gravel strip; the crawl tunnel covers z 14..22 of it.</summary>
    public static readonly Vector3 GravelCentre = new(0f, 0f, 18f);

    /// <summary>Height of the tunnel roof's underside, metres: a crouched walker fits, a standing one does not.</summary>
    public const float TunnelClearance = 1.5f;

    public const float TunnelStart = 14f;

    public const float TunnelEnd = 22f;

    /// <summary>Height of the steel platform the stairs lead to.</summary>
    public const float PlatformHeight = 3f;

    /// <summary>Degrees: steeper than the walker can stand on (45), so it slides.</summary>
    public const float BankAngle = 52f;

    public static void Build(Scene scene)
    {
        SceneLights.Sun(scene, 48f, -35f, new Color(1f, 0.97f, 0.9f));

        var grass = Surface("Grass", ProceduralTextures.Grass(), 8f);
        var wood = Surface("Wood", FirstPersonTextures.Planks(), 2f);
        var steel = Surface("Steel", FirstPersonTextures.ChequerPlate(), 1.5f);
        var gravel = Surface("Gravel", ProceduralTextures.Gravel(), 3f);
        var concrete = new Material("Concrete") { Color = new Color(0.62f, 0.61f, 0.58f) };
        var rust = new Material("Tunnel") { Color = new Color(0.45f, 0.3f, 0.22f), Metallic = 0.4f };

        Block(scene, "Yard", new Vector3(0f, -0.5f, 0f), new Vector3(2f * HalfSize, 1f, 2f * HalfSize), grass, FirstPersonSounds.Grass);
        for (int side = 0; side < 4; side++)
        {
            var along = side < 2 ? new Vector3(2f * HalfSize + 1f, 2.4f, 1f) : new Vector3(1f, 2.4f, 2f * HalfSize + 1f);
            var at = side switch
            {
                0 => new Vector3(0f, 1.2f, HalfSize + 0.5f),
                1 => new Vector3(0f, 1.2f, -HalfSize - 0.5f),
                2 => new Vector3(HalfSize + 0.5f, 1.2f, 0f),
                _ => new Vector3(-HalfSize - 0.5f, 1.2f, 0f),
            };
            Block(scene, "Wall", at, along, concrete, null);
        }

        Block(scene, "Deck", DeckCentre + new Vector3(0f, 0.075f, 0f), new Vector3(12f, 0.15f, 14f), wood, FirstPersonSounds.Wood);
        Block(scene, "Bench", DeckCentre + new Vector3(-4.5f, 0.45f, 4f), new Vector3(2.4f, 0.6f, 0.8f), wood, FirstPersonSounds.Wood);

        Block(scene, "SteelFloor", SteelCentre + new Vector3(0f, 0.025f, 0f), new Vector3(12f, 0.05f, 14f), steel, FirstPersonSounds.Metal);
        Stairs(scene, steel);

        Block(scene, "GravelStrip", GravelCentre + new Vector3(0f, 0.03f, 0f), new Vector3(8f, 0.06f, 18f), gravel, FirstPersonSounds.Gravel);
        Tunnel(scene, rust);

        // Crates stepping up 0.5 m at a time: each is a jump (1.6 m high at most) from the one before.
        for (int i = 0; i < 4; i++)
        {
            float h = 0.6f + 0.5f * i;
            Block(scene, $"Crate{i + 1}", new Vector3(-16f + 0.3f * i, h * 0.5f, 14f + 3.2f * i), new Vector3(2f, h, 2f), concrete, null);
        }
    }

    // Steel stairs up to a platform on the steel floor's far side; beyond it the bank slides a walker back down.
    private static void Stairs(Scene scene, Material steel)
    {
        const int steps = 12;
        const float run = 0.4f;
        float rise = PlatformHeight / steps;
        var foot = SteelCentre + new Vector3(0f, 0f, 7f);
        for (int i = 0; i < steps; i++)
        {
            float top = rise * (i + 1);
            Block(scene, $"Step{i + 1}", foot + new Vector3(0f, top * 0.5f, run * (i + 0.5f)), new Vector3(3f, top, run), steel, FirstPersonSounds.Metal);
        }

        var platformNear = foot.Z + run * steps;
        const float depth = 4f;
        Block(scene, "Platform", new Vector3(foot.X, PlatformHeight * 0.5f, platformNear + depth * 0.5f), new Vector3(6f, PlatformHeight, depth), steel, FirstPersonSounds.Metal);

        // The bank falls away from the platform's far edge to the grass.
        float length = PlatformHeight / MathF.Sin(BankAngle * Rotations.Deg2Rad) + 1f;
        var tilt = Rotations.Euler(BankAngle, 0f, 0f);
        var down = Vector3.Transform(Vector3.UnitZ, tilt);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var edge = new Vector3(foot.X, PlatformHeight, platformNear + depth);
        var bank = Block(scene, "Bank", edge + down * (length * 0.5f - 0.5f) - up * 0.25f, new Vector3(6f, 0.5f, length), new Material("Bank") { Color = new Color(0.55f, 0.53f, 0.5f) }, null);
        bank.Transform.Rotation = tilt;
    }

    // Two walls and a roof over the middle of the gravel strip.
    private static void Tunnel(Scene scene, Material material)
    {
        float length = TunnelEnd - TunnelStart;
        float z = (TunnelStart + TunnelEnd) * 0.5f;
        const float width = 3f;
        Block(scene, "TunnelRoof", new Vector3(GravelCentre.X, TunnelClearance + 0.15f, z), new Vector3(width + 0.6f, 0.3f, length), material, null);
        Block(scene, "TunnelLeft", new Vector3(GravelCentre.X - width * 0.5f - 0.15f, TunnelClearance * 0.5f, z), new Vector3(0.3f, TunnelClearance, length), material, null);
        Block(scene, "TunnelRight", new Vector3(GravelCentre.X + width * 0.5f + 0.15f, TunnelClearance * 0.5f, z), new Vector3(0.3f, TunnelClearance, length), material, null);
    }

    // Box faces carry their size in metres as texture coordinates: the scale sets metres per tile.
    private static Material Surface(string name, Texture2D texture, float metresPerTile) =>
        new(name) { MainTexture = texture, TextureScale = new Vector2(1f / metresPerTile), TextureVariation = 1f };

    /// <summary>A box drawn and solid alike, tagged with its footstep surface.</summary>
    private static SceneObject Block(Scene scene, string name, Vector3 centre, Vector3 size, Material material, string? tag)
    {
        var obj = new SceneObject(name, scene);
        obj.Transform.Position = centre;
        if (tag is not null)
        {
            obj.Tag = tag;
        }

        var mb = new MeshBuilder();
        mb.AddBox(size);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
