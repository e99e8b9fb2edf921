using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>What the town's dressing put up, for tests and the scene's own use.</summary>
public sealed record CityDressingParts(SceneObject Root, NightWindows Windows, TrafficLights Signals, List<Rect> Pavements, List<SceneObject> ParkedCars, int Trees, RollingGround? Ground);

/// <summary>
/// Which of the town a scene lays out: the avenue always, the cross streets at <paramref name="CrossStreetsZ"/>, and,
/// for the whole town, the side street, the bend, the plaza and the crash yard.
/// </summary>
public sealed record TownPart(float[] CrossStreetsZ, bool Whole)
{
    /// <summary>All of the City.</summary>
    public static readonly TownPart City = new(CityScene.CrossStreetsZ, true);
}

/// <summary>A rectangle on the level, X and Z in metres.</summary>
public readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Overlaps(Rect o, float margin = 0f) => MinX < o.MaxX + margin && o.MinX < MaxX + margin && MinZ < o.MaxZ + margin && o.MinZ < MaxZ + margin;

    public bool Contains(float x, float z, float margin = 0f) => x > MinX - margin && x < MaxX + margin && z > MinZ - margin && z < MaxZ + margin;
}

/// <summary>
/// The town dressed: raised pavements with kerbs along the avenue and the streets (solid, so cars mount them as
/// kerbs), buildings given windows, doors and roofs of three kinds in place of their plain boxes (their colliders
/// unchanged), windows that light at night, traffic signals and street name signs at the avenue's crossings,
/// cars parked in the car park, trees along the avenue and in the open ground, and hills rolling up beyond the
/// town's edge. It keeps off the roads, the traffic's lanes, the checkpoint gates and the hint boards.
/// </summary>
public static class CityDressing
{
    /// <summary>Height of the pavements' top above the road.</summary>
    public const float KerbHeight = 0.1f;

    /// <summary>Pavement width beside the roads, metres.</summary>
    public const float PavementWidth = 3.5f;

    /// <summary>The town's ground ends this far from its middle (as the scene lays it).</summary>
    public const float TownEdge = 300f;

    private const float Half = CityScene.StreetWidth * 0.5f;
    private const float AvenueHalf = Half + 2f;

    /// <summary>The road surfaces as the City lays them (the bend as the box round it).</summary>
    public static List<Rect> Roads() => Roads(TownPart.City);

    /// <summary>The road surfaces of <paramref name="part"/>.</summary>
    public static List<Rect> Roads(TownPart part)
    {
        var roads = new List<Rect> { new(-AvenueHalf, -CityScene.AvenueLength * 0.5f, AvenueHalf, CityScene.AvenueLength * 0.5f) };
        foreach (float z in part.CrossStreetsZ)
        {
            roads.Add(new(-CityScene.CrossStreetLength * 0.5f, z - Half, CityScene.CrossStreetLength * 0.5f, z + Half));
        }

        if (!part.Whole)
        {
            return roads;
        }

        float east = CityScene.BendStreetX, south = CityScene.CrossStreetsZ[0], r = CityScene.BendRadius;
        roads.Add(new(CityScene.SideStreetX - Half, -126f, CityScene.SideStreetX + Half, 6f));
        roads.Add(new(east - Half, south + r, east + Half, south + r + 200f));
        roads.Add(new(east - Half, CityScene.CrossStreetsZ[2] - 12f, east + Half, CityScene.CrossStreetsZ[2] + 6f));
        roads.Add(new(east - r - Half, south - Half, east + Half, south + r));
        var plaza = CityScene.PlazaCentre;
        roads.Add(new(plaza.X - CityScene.PlazaSize * 0.5f, plaza.Z - CityScene.PlazaSize * 0.5f, plaza.X + CityScene.PlazaSize * 0.5f, plaza.Z + CityScene.PlazaSize * 0.5f));
        var yard = CityCrashArea.Centre;
        roads.Add(new(yard.X - CityCrashArea.PadLength * 0.5f, yard.Z - CityCrashArea.PadWidth * 0.5f, yard.X + CityCrashArea.PadLength * 0.5f, yard.Z + CityCrashArea.PadWidth * 0.5f));
        return roads;
    }

    /// <summary>The pavements: both sides of the avenue, the three streets, the side street and the bend street, cut where a road crosses.</summary>
    public static List<Rect> Pavements() => Pavements(TownPart.City);

    /// <summary>The pavements of <paramref name="part"/>: the avenue's, its streets' and, for the whole town, the side and bend streets'.</summary>
    public static List<Rect> Pavements(TownPart part)
    {
        var roads = Roads(part);
        float w = PavementWidth, l = CityScene.AvenueLength * 0.5f, s = CityScene.CrossStreetLength * 0.5f;
        var strips = new List<Rect>
        {
            new(AvenueHalf, -l, AvenueHalf + w, l),
            new(-AvenueHalf - w, -l, -AvenueHalf, l),
        };

        // The side street's and the bend street's give way to the streets' pavements they meet.
        var secondary = !part.Whole ? [] : new List<Rect>
        {
            new(CityScene.SideStreetX - Half - w, -126f, CityScene.SideStreetX - Half, 6f),
            new(CityScene.SideStreetX + Half, -126f, CityScene.SideStreetX + Half + w, 6f),
            new(CityScene.BendStreetX - Half - w, CityScene.CrossStreetsZ[0] + CityScene.BendRadius, CityScene.BendStreetX - Half, CityScene.CrossStreetsZ[2] - 12f),
        };
        foreach (float z in part.CrossStreetsZ)
        {
            foreach (float sign in new[] { -1f, 1f })
            {
                strips.Add(new(AvenueHalf + w, sign < 0f ? z - Half - w : z + Half, s, sign < 0f ? z - Half : z + Half + w));
                strips.Add(new(-s, sign < 0f ? z - Half - w : z + Half, -AvenueHalf - w, sign < 0f ? z - Half : z + Half + w));
            }
        }

        // Cut each strip along its length where a road, or a pavement laid before it, crosses it.
        var result = new List<Rect>();
        foreach (var strip in strips)
        {
            result.AddRange(Cut(strip, roads));
        }

        foreach (var strip in secondary)
        {
            result.AddRange(Cut(strip, roads.Concat(result).ToList()));
        }

        return result;
    }

    private static IEnumerable<Rect> Cut(Rect strip, List<Rect> cutters)
    {
        bool alongZ = strip.MaxZ - strip.MinZ > strip.MaxX - strip.MinX;
        var pieces = new List<Rect> { strip };
        foreach (var road in cutters)
        {
            var next = new List<Rect>();
            foreach (var p in pieces)
            {
                if (!p.Overlaps(road, -0.01f))
                {
                    next.Add(p);
                    continue;
                }

                if (alongZ)
                {
                    if (road.MinZ > p.MinZ)
                    {
                        next.Add(p with { MaxZ = road.MinZ });
                    }

                    if (road.MaxZ < p.MaxZ)
                    {
                        next.Add(p with { MinZ = road.MaxZ });
                    }
                }
                else
                {
                    if (road.MinX > p.MinX)
                    {
                        next.Add(p with { MaxX = road.MinX });
                    }

                    if (road.MaxX < p.MaxX)
                    {
                        next.Add(p with { MinX = road.MaxX });
                    }
                }
            }

            pieces = next;
        }

        return pieces.Where(p => p.MaxX - p.MinX > 0.5f && p.MaxZ - p.MinZ > 0.5f);
    }

    public static CityDressingParts Build(Scene scene) => Build(scene, scene.Runtime.Rendering.Quality.VegetationDensity);

    public static CityDressingParts Build(Scene scene, float vegetation)
    {
        var root = new SceneObject("Dressing", scene) { Layer = TrackBuilder.SceneryLayer };
        vegetation = Math.Clamp(vegetation, 0f, 1f);
        var ground = Ground(scene, root);
        var pavements = Pavements();
        BuildPavements(root, pavements, Roads());
        var windows = Buildings(scene, root);
        StreetLamps(scene, windows);
        var signals = Signals(root);
        Signs(root);
        var parked = ParkedCars(scene, root);
        int trees = Trees(scene, root, ground, vegetation);
        return new CityDressingParts(root, windows, signals, pavements, parked, trees, ground);
    }

    /// <summary>
    /// A stretch of the town dressed as the City is: the pavements of <paramref name="part"/>'s roads, the buildings'
    /// facades and roofs, and the street lamps lit only at night. Its ground, signals, signs, parked cars and trees
    /// are the whole town's and are left out.
    /// </summary>
    public static (SceneObject Root, NightWindows Windows, List<Rect> Pavements) BuildStretch(Scene scene, TownPart part)
    {
        var root = new SceneObject("Dressing", scene) { Layer = TrackBuilder.SceneryLayer };
        var pavements = Pavements(part);
        BuildPavements(root, pavements, Roads(part));
        var windows = Buildings(scene, root);
        StreetLamps(scene, windows);
        return (root, windows, pavements);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Hills from the town's edge outwards, drawn in place of the flat ground's look; the town's ground stays as it is.
    private static RollingGround? Ground(Scene scene, SceneObject root)
    {
        var renderer = scene.RootObjects.FirstOrDefault(o => o.Name == "Ground")?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return null;
        }

        const float reach = 760f;
        var rolling = new RollingGround(new Vector2(-reach), new Vector2(reach), 12f, -0.05f, (x, z) =>
        {
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            float u = (x + reach) / (2f * reach), v = (z + reach) / (2f * reach);
            return Smooth(TownEdge, TownEdge + 160f, edge) * (4f + 30f * TileNoise.Fbm(u, v, 4, 3, 61));
        });
        var grass = new Material("Town grass") { MainTexture = ProceduralTextures.Grass(), TextureVariation = 1f };
        rolling.Build(root, "Rolling ground", grass, 6f);
        renderer.Enabled = false;
        return rolling;
    }

    // Concrete slabs with a lighter kerb stone along the road side; each is solid, its top at the kerb's height.
    private static void BuildPavements(SceneObject root, List<Rect> pavements, List<Rect> roads)
    {
        var slabs = new MeshBuilder();
        var kerbs = new MeshBuilder();
        int n = 0;
        foreach (var p in pavements)
        {
            var size = new Vector3(p.MaxX - p.MinX, KerbHeight + 0.5f, p.MaxZ - p.MinZ);
            var centre = new Vector3((p.MinX + p.MaxX) * 0.5f, KerbHeight - size.Y * 0.5f, (p.MinZ + p.MaxZ) * 0.5f);
            using (slabs.WithTransform(Matrix4x4.CreateTranslation(centre)))
            {
                slabs.AddBox(size);
            }

            Props.Solid(root, $"Pavement {n++}", centre, size, Quaternion.Identity, GroundType.Asphalt);

            // The kerb stone runs along the edges that meet a road.
            bool alongZ = size.Z > size.X;
            foreach (float side in new[] { -1f, 1f })
            {
                float edge = alongZ ? (side < 0f ? p.MinX : p.MaxX) : (side < 0f ? p.MinZ : p.MaxZ);
                var probe = alongZ ? new Vector2(edge + side * 0.5f, centre.Z) : new Vector2(centre.X, edge + side * 0.5f);
                if (!roads.Any(r => r.Contains(probe.X, probe.Y)))
                {
                    continue;
                }

                var kerb = alongZ ? new Vector3(0.3f, 0.02f, size.Z) : new Vector3(size.X, 0.02f, 0.3f);
                var at = alongZ ? new Vector3(edge - side * 0.15f, KerbHeight + 0.01f, centre.Z) : new Vector3(centre.X, KerbHeight + 0.01f, edge - side * 0.15f);
                using (kerbs.WithTransform(Matrix4x4.CreateTranslation(at)))
                {
                    kerbs.AddBox(kerb);
                }
            }
        }

        var paving = new Material("Pavement") { MainTexture = Props.Paving(), TextureScale = new Vector2(0.5f, 0.5f), Smoothness = 0.15f };
        Props.Part(root, "Pavements", slabs.ToMesh("Pavements"), paving).CastShadows = false;
        Props.Part(root, "Kerbs", kerbs.ToMesh("Kerbs"), new Material("Kerb stone") { Color = new Color(0.85f, 0.85f, 0.83f), Smoothness = 0.2f }).CastShadows = false;
    }

    private const int Walls = 0, Glass = 1, LitGlass = 2, Doors = 3, Roofs = 4;

    // Each building keeps its collider; its plain box gives way to walls with windows by the floor, doors and a roof.
    private static NightWindows Buildings(Scene scene, SceneObject root)
    {
        var batch = new PropBatch(120f);
        int n = 0;
        foreach (var building in scene.RootObjects.Where(o => o.Name.StartsWith("Building", StringComparison.Ordinal)).ToList())
        {
            if (building.GetComponent<MeshRenderer>() is not { } renderer || building.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }

            var bounds = mesh.Bounds.Transformed(building.Transform.LocalToWorldMatrix);
            var colour = renderer.SharedMaterial?.Color ?? Color.White;
            renderer.Enabled = false;
            Building(batch.At(bounds.Center), bounds.Min, bounds.Max, colour, n++);
        }

        var windowsLit = new Material("Window lit") { Color = new Color(0.16f, 0.2f, 0.26f), Smoothness = 0.9f, SkyReflection = 0.5f };
        Material[] materials =
        [
            new("Facade") { MainTexture = Props.Facade(), TextureScale = new Vector2(0.25f, 0.25f), Smoothness = 0.15f },
            new("Window") { Color = new Color(0.16f, 0.2f, 0.26f), Smoothness = 0.9f, SkyReflection = 0.5f },
            windowsLit,
            new("Door") { Smoothness = 0.3f },
            new("Roof") { Smoothness = 0.2f },
        ];
        batch.Emit(root, "Buildings", materials);
        var night = root.AddComponent<NightWindows>();
        night.Windows = windowsLit;
        night.DayColor = windowsLit.Color;
        return night;
    }

    // The lamp heads' glass glows only at night; by day it is plain frosted glass.
    private static void StreetLamps(Scene scene, NightWindows night)
    {
        var glass = scene.RootObjects.Where(o => o.Name.StartsWith("LampPost", StringComparison.Ordinal))
            .SelectMany(o => o.GetComponentsInChildren<MeshRenderer>())
            .Select(r => r.SharedMaterial)
            .OfType<Material>()
            .Where(m => m.EmissionColor != Color.Black)
            .Distinct();
        foreach (var m in glass)
        {
            night.Lamps.Add((m, m.EmissionColor));
        }
    }

    private static void Building(MeshBuilder mb, Vector3 min, Vector3 max, Color colour, int index)
    {
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var hash = new Random(1000 + index);
        mb.Color = colour;

        // The walls go a little into the ground, which lies below the roads' level.
        using (mb.WithTransform(Matrix4x4.CreateTranslation(centre - new Vector3(0f, 0.075f, 0f))))
        {
            mb.AddBox(size + new Vector3(0f, 0.15f, 0f), 0f, Walls);
        }

        const float ground = 4f, storey = 3.2f, bay = 3.4f, proud = 0.04f;
        int floors = Math.Max(1, (int)((size.Y - ground - 0.8f) / storey) + 1);
        Vector3[] outs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var o in outs)
        {
            var across = new Vector3(o.Z, 0f, -o.X);
            float width = MathF.Abs(Vector3.Dot(size, across));
            float depth = MathF.Abs(Vector3.Dot(size, o)) * 0.5f + proud;
            var faceCentre = new Vector3(centre.X, min.Y, centre.Z) + o * depth;
            int bays = Math.Max(1, (int)((width - 2f) / bay));
            float start = -(bays - 1) * bay * 0.5f;
            for (int f = 0; f < floors; f++)
            {
                float y = f == 0 ? 1.1f : ground + (f - 1) * storey + 0.7f;
                float h = f == 0 ? 2.2f : 1.8f;
                for (int b = 0; b < bays; b++)
                {
                    float x = start + b * bay;
                    bool door = f == 0 && b == bays / 2;
                    float w = door ? 1.6f : f == 0 ? 2.6f : 1.5f;
                    float bottom = door ? 0f : y, top = door ? 2.6f : y + h;
                    int sub = door ? Doors : hash.NextDouble() < 0.38 ? LitGlass : Glass;
                    mb.Color = door ? new Color(0.32f, 0.2f, 0.12f) : Color.White;
                    var c = faceCentre + across * x;
                    Props.Quad(mb, c - across * (w * 0.5f) + new Vector3(0f, bottom, 0f), c - across * (w * 0.5f) + new Vector3(0f, top, 0f), c + across * (w * 0.5f) + new Vector3(0f, top, 0f), c + across * (w * 0.5f) + new Vector3(0f, bottom, 0f), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, o, sub);
                }
            }
        }

        Roof(mb, min, max, hash, index);
        mb.Color = Color.White;
    }

    // Three kinds: a gabled tile roof on low buildings, else a flat roof with a parapet and a stair house, or with a water tank.
    private static void Roof(MeshBuilder mb, Vector3 min, Vector3 max, Random hash, int index)
    {
        var size = max - min;
        var top = new Vector3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
        if (size.Y < 15f && index % 2 == 0)
        {
            // The ridge runs along the long side (Z); the gables close the ends.
            float rise = size.X * 0.32f, hw = size.X * 0.5f + 0.4f, hz = size.Z * 0.5f + 0.4f;
            mb.Color = new Color(0.62f, 0.28f, 0.2f);
            Vector3 ridgeA = top + new Vector3(0f, rise, -hz), ridgeB = top + new Vector3(0f, rise, hz);
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 eaveA = top + new Vector3(side * hw, -0.2f, -hz), eaveB = top + new Vector3(side * hw, -0.2f, hz);
                var outward = Vector3.Normalize(new Vector3(side * rise, hw, 0f));
                Props.Quad(mb, eaveA, ridgeA, ridgeB, eaveB, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, outward, Roofs);
            }

            foreach (float end in new[] { -1f, 1f })
            {
                mb.Color = new Color(0.8f, 0.78f, 0.72f);
                float z = end * (size.Z * 0.5f);
                int a = mb.AddVertex(top + new Vector3(-size.X * 0.5f, 0f, z), new Vector3(0f, 0f, end), Vector2.Zero);
                int b = mb.AddVertex(top + new Vector3(0f, rise - 0.3f, z), new Vector3(0f, 0f, end), Vector2.Zero);
                int c = mb.AddVertex(top + new Vector3(size.X * 0.5f, 0f, z), new Vector3(0f, 0f, end), Vector2.Zero);
                if (end > 0f)
                {
                    mb.AddTriangle(a, c, b, Roofs);
                }
                else
                {
                    mb.AddTriangle(a, b, c, Roofs);
                }
            }

            return;
        }

        // A parapet round the flat roof.
        mb.Color = new Color(0.45f, 0.45f, 0.46f);
        const float wall = 0.3f, tall = 0.9f;
        foreach (var (offset, extent) in new[]
        {
            (new Vector3(0f, 0f, size.Z * 0.5f - wall * 0.5f), new Vector3(size.X, tall, wall)),
            (new Vector3(0f, 0f, -size.Z * 0.5f + wall * 0.5f), new Vector3(size.X, tall, wall)),
            (new Vector3(size.X * 0.5f - wall * 0.5f, 0f, 0f), new Vector3(wall, tall, size.Z - 2f * wall)),
            (new Vector3(-size.X * 0.5f + wall * 0.5f, 0f, 0f), new Vector3(wall, tall, size.Z - 2f * wall)),
        })
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(top + offset + new Vector3(0f, tall * 0.5f, 0f))))
            {
                mb.AddBox(extent, 0f, Roofs);
            }
        }

        // The roof's top, a little above the wall's so the two never fight.
        mb.Color = new Color(0.3f, 0.3f, 0.31f);
        using (mb.WithTransform(Matrix4x4.CreateTranslation(top + new Vector3(0f, 0.03f, 0f))))
        {
            mb.AddBox(new Vector3(size.X - 2f * wall, 0.04f, size.Z - 2f * wall), 0f, Roofs);
        }

        float dx = ((float)hash.NextDouble() - 0.5f) * (size.X - 6f), dz = ((float)hash.NextDouble() - 0.5f) * (size.Z - 6f);
        if (index % 3 == 1)
        {
            mb.Color = new Color(0.42f, 0.3f, 0.22f);
            using (mb.WithTransform(Matrix4x4.CreateTranslation(top + new Vector3(dx, 3.4f, dz))))
            {
                mb.AddCylinder(1.5f, 2.4f, 12, Roofs);
            }

            mb.Color = new Color(0.2f, 0.2f, 0.2f);
            foreach (var (lx, lz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                using (mb.WithTransform(Matrix4x4.CreateTranslation(top + new Vector3(dx + lx, 1.1f, dz + lz))))
                {
                    mb.AddBox(new Vector3(0.15f, 2.2f, 0.15f), 0f, Roofs);
                }
            }
        }
        else
        {
            mb.Color = new Color(0.6f, 0.6f, 0.58f);
            using (mb.WithTransform(Matrix4x4.CreateTranslation(top + new Vector3(dx, 1.5f, dz))))
            {
                mb.AddBox(new Vector3(3.5f, 3f, 4f), 0f, Roofs);
            }

            mb.Color = new Color(0.75f, 0.76f, 0.78f);
            using (mb.WithTransform(Matrix4x4.CreateTranslation(top + new Vector3(-dx * 0.5f, 0.6f, -dz * 0.5f))))
            {
                mb.AddBox(new Vector3(2f, 1.2f, 1.4f), 0.05f, Roofs);
            }
        }
    }

    // A signal on each corner of the avenue's three crossings: one head for the avenue, one for the cross street.
    private static TrafficLights Signals(SceneObject root)
    {
        var obj = root.CreateChild("Traffic signals");
        var poles = new MeshBuilder();
        var lamps = Enumerable.Range(0, 6).Select(_ => new MeshBuilder()).ToArray();
        const float poleHeight = 3.6f;
        float cornerX = AvenueHalf + 0.8f, cornerZ = Half + 0.8f;
        int n = 0;
        foreach (float z in CityScene.CrossStreetsZ)
        {
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var foot = new Vector3(sx * cornerX, KerbHeight, z + sz * cornerZ);
                using (poles.WithTransform(Matrix4x4.CreateTranslation(foot + new Vector3(0f, poleHeight * 0.5f, 0f))))
                {
                    poles.AddCylinder(0.08f, poleHeight, 8);
                }

                Props.Solid(obj, $"Signal pole {n++}", foot + new Vector3(0f, poleHeight * 0.5f, 0f), new Vector3(0.2f, poleHeight, 0.2f), Quaternion.Identity);

                // The avenue's head faces the traffic coming towards the crossing along Z, the cross street's along X.
                Head(poles, lamps, 0, foot + new Vector3(0f, poleHeight - 0.5f, 0f), new Vector3(0f, 0f, sz));
                Head(poles, lamps, 3, foot + new Vector3(0f, poleHeight - 0.5f, 0f), new Vector3(sx, 0f, 0f));
            }
        }

        var housing = new Material("Signal housing") { Color = new Color(0.12f, 0.13f, 0.12f), Smoothness = 0.4f };
        Props.Part(obj, "Signal poles", poles.ToMesh("Signal poles"), housing);
        var signals = obj.AddComponent<TrafficLights>();
        for (int i = 0; i < lamps.Length; i++)
        {
            signals.Lamps[i] = Props.Part(obj, $"Signal lamps {i}", lamps[i].ToMesh("Signal lamps"), signals.Off);
            signals.Lamps[i]!.CastShadows = false;
        }

        return signals;
    }

    // A housing with red over amber over green, its lamps on the side of +facing, where its traffic comes from.
    private static void Head(MeshBuilder housing, MeshBuilder[] lamps, int first, Vector3 at, Vector3 facing)
    {
        var rotation = Props.Facing(facing);
        var centre = at + facing * 0.2f;
        using (housing.WithTransform(Props.Pose(centre, rotation)))
        {
            housing.AddBox(new Vector3(0.34f, 1f, 0.25f), 0.03f);
        }

        for (int k = 0; k < 3; k++)
        {
            var lamp = centre + facing * 0.13f + new Vector3(0f, 0.3f - k * 0.3f, 0f);
            using (lamps[first + k].WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI * 0.5f), Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateTranslation(lamp))))
            {
                lamps[first + k].AddCylinder(0.11f, 0.02f, 12);
            }
        }
    }

    private static readonly string[] StreetNames = ["SOUTH ST", "MARKET ST", "NORTH ST"];

    // Name plates on the avenue's east corners, beside the signals, facing the avenue's traffic.
    private static void Signs(SceneObject root)
    {
        var obj = root.CreateChild("Street signs");
        var look = new SignBoard.Look(new Color(0.95f, 0.95f, 0.95f), new Color(0.1f, 0.22f, 0.5f),
            new Material("Street sign post") { Color = new Color(0.5f, 0.51f, 0.53f), Metallic = 0.5f },
            new Material("Street sign back") { Color = new Color(0.3f, 0.31f, 0.32f) });
        for (int i = 0; i < CityScene.CrossStreetsZ.Length; i++)
        {
            float z = CityScene.CrossStreetsZ[i];
            foreach (float sz in new[] { -1f, 1f })
            {
                var at = new Vector3(AvenueHalf + 2.2f, KerbHeight, z + sz * (Half + 2f));
                var facing = Props.Facing(new Vector3(0f, 0f, sz));
                SignBoard.Build(obj.Transform, $"Street sign {StreetNames[i]} {(sz < 0f ? "S" : "N")}", StreetNames[i], at, facing, 2.2f, 2.1f, 9, look);
                foreach (float post in new[] { -1f, 1f })
                {
                    var foot = at + Vector3.Transform(new Vector3(post * 2.2f * 0.35f, 1.2f, 0f), facing);
                    Props.Solid(obj, "Street sign post", foot, new Vector3(0.15f, 2.4f, 0.15f), facing);
                }
            }
        }
    }

    // The car park's bays between its lines, a few taken, each car a body on its wheels with its own collider.
    private static List<SceneObject> ParkedCars(Scene scene, SceneObject root)
    {
        var cars = new List<SceneObject>();
        string[] files = ["hatchback", "sedan", "sports"];
        var tunings = files.Select(f => CarFiles.TryLoad(f)).Where(t => t is not null).Select(t => t!).ToList();
        if (tunings.Count == 0)
        {
            return cars;
        }

        Color[] paints = [new(0.6f, 0.62f, 0.66f), new(0.12f, 0.2f, 0.42f), new(0.85f, 0.85f, 0.82f), new(0.5f, 0.08f, 0.08f), new(0.15f, 0.15f, 0.16f), new(0.25f, 0.45f, 0.3f)];
        int[] bays = [0, 1, 3, 5, 6, 8];
        var wheels = new RoadCarBuilder.WheelMaterials();
        for (int i = 0; i < bays.Length; i++)
        {
            var t = tunings[i % tunings.Count];
            float x = CityScene.PlazaCentre.X - 40f + bays[i] * 4f + 2f;
            var at = new Vector3(x, 0f, CityScene.PlazaCentre.Z - 38f);
            float rest = RoadCarBuilder.GroundOffset(t);
            var car = root.CreateChild($"Parked {i + 1} {t.Name}");
            car.Transform.SetPositionAndRotation(at + new Vector3(0f, rest, 0f), Props.Facing(i % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitZ));
            var look = t.Look;
            t.Look = look with { Paint = paints[i % paints.Length] };
            CarBodyBuilder.Build(car, t, -rest);
            t.Look = look;
            foreach (var (wx, wz) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            {
                var wheel = car.CreateChild("Wheel");
                float track = wz > 0f ? t.Wheels.FrontTrack : t.Wheels.RearTrack;
                wheel.Transform.LocalPosition = new Vector3(wx * 0.5f * track, -rest + t.Wheels.Radius, wz * 0.5f * t.Wheels.Wheelbase);
                if (wx < 0f)
                {
                    wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                }

                wheel.AddComponent<MeshFilter>().SharedMesh = wheels.WheelMesh(t.Wheels.Radius, t.Wheels.Width);
                wheel.AddComponent<MeshRenderer>().SharedMaterials = [wheels.Rubber, wheels.Rim];
            }

            cars.Add(car);
        }

        return cars;
    }

    /// <summary>
    /// Where the avenue's trees stand, in its pavements between the lamp posts: none on the west side ahead of the
    /// hint boards, nor on the east side before a gate's label board, so neither is hidden.
    /// </summary>
    public static List<Vector3> StreetTrees()
    {
        var spots = new List<Vector3>();
        float x0 = AvenueHalf + PavementWidth * 0.6f;
        foreach (float side in new[] { -1f, 1f })
        {
            for (float z = -140f; z <= 140f; z += 40f)
            {
                bool hints = side < 0f && Enumerable.Range(0, CityHints.Texts.Length).Any(i => Hides(z, CityHints.FirstSign.Z + i * CityHints.SignSpacing));
                bool gates = side > 0f && Runs.CityCheckpointCourse.Gates.Any(g => g.Forward.Z != 0f && MathF.Abs(g.At.X) < 1f && Hides(z, g.At.Z));
                if (!hints && !gates)
                {
                    spots.Add(new Vector3(side * x0, KerbHeight, z));
                }
            }
        }

        return spots;
    }

    /// <summary>How far down the avenue a driver reads a board from, metres.</summary>
    public const float BoardSightLine = 40f;

    // A tree this far before a board (or just past it, its canopy reaching back) stands in the driver's view of it.
    private static bool Hides(float treeZ, float boardZ) => treeZ > boardZ - BoardSightLine && treeZ < boardZ + 4f;

    // Street trees along the avenue, and woods in the open ground and on the hills.
    private static int Trees(Scene scene, SceneObject root, RollingGround? ground, float density)
    {
        var batch = new PropBatch(150f);
        var obj = root.CreateChild("Trees");
        var random = new Random(31);
        int trees = 0;
        foreach (var at in StreetTrees())
        {
            Vegetation.Plant(batch, at.Z % 80f == 0f ? Vegetation.Species.Poplar : Vegetation.Species.Oak, at, random, 0.7f);
            Props.Solid(obj, "Tree trunk", at + new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 3f, 0.4f), Quaternion.Identity);
            trees++;
        }

        // Open ground: clear of roads, pavements, buildings and the town's props by a margin; beyond the edge only drawn.
        var taken = Roads().Concat(Pavements()).ToList();
        foreach (var b in scene.RootObjects.Where(o => o.Name.StartsWith("Building", StringComparison.Ordinal)))
        {
            if (b.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var bb = mesh.Bounds.Transformed(b.Transform.LocalToWorldMatrix);
                taken.Add(new Rect(bb.Min.X, bb.Min.Z, bb.Max.X, bb.Max.Z));
            }
        }

        Vegetation.Species[] kinds = [Vegetation.Species.Oak, Vegetation.Species.Pine, Vegetation.Species.Poplar, Vegetation.Species.Bush];
        foreach (var (p, r) in Vegetation.Scatter(new Vector2(-700f), new Vector2(700f), 14f, density, 47, p =>
        {
            float edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
            float wood = TileNoise.Fbm((p.X + 700f) / 1400f, (p.Z + 700f) / 1400f, 5, 3, 19);
            return edge < TownEdge ? 0.12f : 0.1f + 0.8f * Smooth(0.45f, 0.62f, wood);
        }))
        {
            var kind = kinds[r.Next(kinds.Length)];
            float scale = 0.8f + (float)r.NextDouble() * 0.5f;
            float clear = Vegetation.Radius(kind) * scale + 4f;
            float edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
            if (taken.Any(t => t.Contains(p.X, p.Z, clear)) || (edge > TownEdge - clear && edge < TownEdge + 4f))
            {
                continue;
            }

            var at = new Vector3(p.X, ground?.HeightAt(p.X, p.Z) ?? -0.05f, p.Z);
            Vegetation.Plant(batch, kind, at, r, scale);
            if (edge < TownEdge && kind != Vegetation.Species.Bush)
            {
                Props.Solid(obj, "Tree trunk", at + new Vector3(0f, 1.5f, 0f), new Vector3(0.45f * scale, 3f, 0.45f * scale), Quaternion.Identity);
            }

            trees++;
        }

        batch.Emit(obj, "Trees", Vegetation.Materials());
        return trees;
    }
}
