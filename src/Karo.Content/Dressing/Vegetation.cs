using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// Low-poly trees and bushes of a few species, trunk in sub-mesh 0 and leaves in 1, tinted by vertex colour so one
/// pair of materials serves them all; each plant is stamped into a <see cref="PropBatch"/>.
/// </summary>
public static class Vegetation
{
    public enum Species
    {
        Pine,
        Oak,
        Poplar,
        Bush,
    }

    public const int TrunkSubMesh = 0;
    public const int LeafSubMesh = 1;

    /// <summary>Trunks and leaves: rough, not shiny.</summary>
    public static Material[] Materials() =>
    [
        new Material("Bark") { Smoothness = 0.05f, SpecularStrength = 0.2f },
        new Material("Leaves") { Smoothness = 0.1f, SpecularStrength = 0.3f },
    ];

    /// <summary>Canopy radius of a species at scale 1, metres: what must stay clear around it.</summary>
    public static float Radius(Species s) => s switch
    {
        Species.Pine => 2.3f,
        Species.Oak => 3.2f,
        Species.Poplar => 1.4f,
        _ => 1.5f,
    };

    /// <summary>A plant standing at <paramref name="at"/> (its foot sunk a little so it never floats on a slope), turned and sized at random.</summary>
    public static void Plant(PropBatch batch, Species species, Vector3 at, Random random, float scale)
    {
        var mb = batch.At(at);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
        float shade = 0.85f + (float)random.NextDouble() * 0.3f;
        using (mb.WithTransform(Props.Pose(at - new Vector3(0f, 0.3f * scale, 0f), turn, scale)))
        {
            Draw(mb, species, shade);
        }
    }

    /// <summary>The plant around the origin, its foot 0.3 m below it.</summary>
    public static void Draw(MeshBuilder mb, Species species, float shade)
    {
        Color Tint(Color c) => new(c.R * shade, c.G * shade, c.B * shade);
        switch (species)
        {
            case Species.Pine:
                mb.Color = new Color(0.33f, 0.22f, 0.14f);
                mb.AddLathe([new(0.2f, 0f), new(0.14f, 2.4f)], 6, TrunkSubMesh);
                mb.Color = Tint(new Color(0.12f, 0.3f, 0.15f));
                mb.AddLathe([new(2.3f, 1.3f), new(0f, 4.6f)], 8, LeafSubMesh, caps: true);
                mb.AddLathe([new(1.8f, 3.0f), new(0f, 6.0f)], 8, LeafSubMesh, caps: true);
                mb.AddLathe([new(1.2f, 4.6f), new(0f, 7.6f)], 7, LeafSubMesh, caps: true);
                break;
            case Species.Oak:
                mb.Color = new Color(0.36f, 0.26f, 0.17f);
                mb.AddLathe([new(0.3f, 0f), new(0.2f, 3.0f)], 6, TrunkSubMesh);
                mb.Color = Tint(new Color(0.27f, 0.46f, 0.16f));
                mb.AddBall(new Vector3(0f, 4.4f, 0f), 2.4f, new Vector3(1f, 0.85f, 1f), 9, LeafSubMesh);
                mb.Color = Tint(new Color(0.24f, 0.42f, 0.14f));
                mb.AddBall(new Vector3(1.3f, 3.7f, 0.4f), 1.7f, Vector3.One, 8, LeafSubMesh);
                mb.AddBall(new Vector3(-1.1f, 3.9f, -0.6f), 1.6f, Vector3.One, 8, LeafSubMesh);
                break;
            case Species.Poplar:
                mb.Color = new Color(0.85f, 0.84f, 0.8f);
                mb.AddLathe([new(0.16f, 0f), new(0.1f, 3.0f)], 6, TrunkSubMesh);
                mb.Color = Tint(new Color(0.4f, 0.56f, 0.2f));
                mb.AddBall(new Vector3(0f, 5.6f, 0f), 1.4f, new Vector3(1f, 2.6f, 1f), 9, LeafSubMesh);
                break;
            default:
                mb.Color = Tint(new Color(0.2f, 0.36f, 0.13f));
                mb.AddBall(new Vector3(0f, 0.75f, 0f), 1.1f, new Vector3(1.2f, 0.75f, 1f), 7, LeafSubMesh);
                mb.AddBall(new Vector3(0.6f, 0.65f, 0.3f), 0.8f, new Vector3(1f, 0.8f, 1f), 6, LeafSubMesh);
                break;
        }

        mb.Color = Color.White;
    }

    /// <summary>
    /// Jittered points every <paramref name="spacing"/> metres over min..max, kept with the chance
    /// <paramref name="chance"/>(point) times <paramref name="density"/>: the same seed gives the same wood.
    /// </summary>
    public static IEnumerable<(Vector3 At, Random Random)> Scatter(Vector2 min, Vector2 max, float spacing, float density, int seed, Func<Vector3, float> chance)
    {
        var random = new Random(seed);
        for (float z = min.Y; z < max.Y; z += spacing)
        {
            for (float x = min.X; x < max.X; x += spacing)
            {
                var p = new Vector3(x + (float)random.NextDouble() * spacing, 0f, z + (float)random.NextDouble() * spacing);
                double roll = random.NextDouble();
                if (roll < chance(p) * density)
                {
                    yield return (p, random);
                }
            }
        }
    }
}
