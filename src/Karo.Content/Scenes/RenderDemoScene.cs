/*
 * Builds a fixed showcase of materials, lights, particles, trails and terrain in one pass through
 * Build. Build sets up camera, sound and sun, then lays the ground strips and props, and hands the
 * lamp, smoke, orbiting ball and hill to private helpers. Meshes come from a fresh MeshBuilder per
 * shape and reach the scene through Prop, which Ground, Lamp and TrailBall use too; the smoke and
 * the terrain make their own objects. No state is kept between calls: textures and materials are
 * locals, some of them shared by several objects.
 */
using System.Numerics;
using Karo.Content.Demo;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// The drawing proving ground: asphalt, sand and grass under a low sun, props of paint, chrome, glass,
/// rubber and wood, a glowing street lamp, a smoke plume, a glowing ball drawing a trail round a circle,
/// and a painted terrain hill behind.
/// </summary>
public sealed class RenderDemoScene : IContentScene
{
    public string Name => "RenderDemo";

    public int Order => 900;

    public void Build(Scene scene)
    {
        // These three textures are generated once and used twice, on the ground strips or the
        // hill, so changing one changes every surface that shows it.
        var grassTex = ProceduralTextures.Grass();
        var sandTex = ProceduralTextures.Sand();
        var dirtTex = ProceduralTextures.Dirt();

        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;

        // The ear sits at the camera; the engine loop beside it revs with the up arrow or W.
        cam.AddComponent<AudioListener>();
        var engine = new SceneObject("Engine sound", scene);
        engine.Transform.Position = new Vector3(-6f, 5f, -11f);
        engine.AddComponent<EngineLoopDemo>();
        cam.Transform.Position = new Vector3(-7f, 5.5f, -13f);
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(1f, 1.2f, 6f));

        var sun = new SceneObject("Sun", scene);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.93f, 0.82f);
        sunLight.Intensity = 1.4f;
        // A pitch of 30 puts the sun 30° above the horizon, so the 4 m lamp post throws a shadow
        // of about 4 / tan 30° = 6.9 m.
        sun.Transform.EulerAngles = new Vector3(30f, 75f, 0f);

        // Ground strips: sand | asphalt road | grass, along Z.
        Ground(scene, "Road", new Vector3(0, 0, 15), 8f, 70f, new Material("Asphalt") { MainTexture = ProceduralTextures.Asphalt(512, laneLines: true), Smoothness = 0.15f }, 8f, 70f);
        // The centres lie 14 m from the road's, which is half of 8 plus half of 20, so the strips
        // meet edge to edge. Changing one width means moving its neighbour.
        Ground(scene, "Sand", new Vector3(-14, -0.01f, 15), 20f, 70f, new Material("Sand") { MainTexture = sandTex, Smoothness = 0.05f, TextureVariation = 1f }, 0.25f, 0.25f);
        Ground(scene, "Grass", new Vector3(14, -0.01f, 15), 20f, 70f, new Material("Grass") { MainTexture = grassTex, Smoothness = 0.05f, TextureVariation = 1f }, 0.3f, 0.3f);

        // Props.
        var paint = new Material("Red paint") { Color = new Color(0.75f, 0.06f, 0.05f), MainTexture = ProceduralTextures.CarPaint(), Metallic = 0.4f, Smoothness = 0.8f };
        // One chrome instance serves the pillar, the wheel and the lamp post, so an edit here
        // shows on all three.
        var chrome = new Material("Chrome") { Color = new Color(0.85f, 0.86f, 0.9f), Metallic = 1f, Smoothness = 0.9f };
        var rubber = new Material("Rubber") { Color = Color.White, MainTexture = ProceduralTextures.TyreTread(), Smoothness = 0.2f };
        var wood = new Material("Wood") { Color = new Color(0.55f, 0.36f, 0.2f), Smoothness = 0.25f };
        var glass = new Material("Glass") { Color = new Color(0.55f, 0.75f, 0.9f, 0.35f), Blend = BlendMode.Transparent, Smoothness = 0.95f, SkyReflection = 1f, DoubleSided = true };
        var gravel = new Material("Gravel") { MainTexture = ProceduralTextures.Gravel(), Smoothness = 0.1f };

        var b = new MeshBuilder();
        b.AddBox(new Vector3(1.8f, 1.2f, 3.6f), bevel: 0.25f, bevelSegments: 3);
        // Heights here are half the mesh's own, 0.6 for a 1.2 m box, so the block rests on the
        // ground. The pillar, wheel and pane follow the same rule; the ramp's profile starts at
        // zero and needs no lift.
        Prop(scene, "Painted block", b.ToMesh("Bevelled box"), paint, new Vector3(-1.8f, 0.6f, 4f), 20f);

        b = new MeshBuilder();
        b.AddCylinder(0.6f, 2.4f, 32);
        Prop(scene, "Chrome pillar", b.ToMesh("Cylinder"), chrome, new Vector3(2.4f, 1.2f, 8f), 0f);

        b = new MeshBuilder();
        b.AddWheel(0.34f, 0.24f, 0.22f);
        var wheel = Prop(scene, "Wheel", b.ToMesh("Wheel"), rubber, new Vector3(1.4f, 0.34f, 1.5f), -30f);
        // Prop assigns a single material, so the two-entry list has to replace it afterwards. The
        // renderer is certain to exist because Prop has just added it.
        wheel.GetComponent<MeshRenderer>()!.SharedMaterials = [rubber, chrome];

        b = new MeshBuilder();
        // The triangular profile rises 0.9 m over 3 m, a slope of about 17°.
        b.AddExtrusion([new(-1.5f, 0f), new(1.5f, 0f), new(1.5f, 0.9f)], 2.2f);
        Prop(scene, "Ramp", b.ToMesh("Ramp"), wood, new Vector3(-6f, 0f, 9f), 90f);

        b = new MeshBuilder();
        b.AddBox(new Vector3(2.4f, 1.6f, 0.06f));
        Prop(scene, "Glass pane", b.ToMesh("Pane"), glass, new Vector3(0.6f, 0.8f, 11.5f), -15f);

        b = new MeshBuilder();
        b.AddBox(new Vector3(3f, 0.15f, 3f), bevel: 0.07f);
        Prop(scene, "Gravel bed", b.ToMesh("Slab"), gravel, new Vector3(-8f, 0.07f, 3f), 10f);

        Lamp(scene, new Vector3(4.6f, 0f, 3.5f), chrome);
        Smoke(scene, new Vector3(-3.2f, 0.2f, 9.5f));
        TrailBall(scene, new Vector3(5.5f, 0.9f, 12f));
        Hill(scene, grassTex, dirtTex, sandTex);
    }

    /// <summary>
    /// Lays one flat strip and writes the texture scale and offset into the material it is given,
    /// so each strip needs a material of its own.
    /// </summary>
    private static SceneObject Ground(Scene scene, string name, Vector3 pos, float sx, float sz, Material m, float uvPerMetreX, float uvPerMetreZ)
    {
        var b = new MeshBuilder();
        b.AddPlane(sx, sz, 4, 14);
        var mesh = b.ToMesh(name);

        // Road texture runs once across the width; the others tile per metre.
        bool road = uvPerMetreX == sx;
        m.TextureScale = new Vector2(road ? 1f / sx : uvPerMetreX, road ? 1f / 8f : uvPerMetreZ);
        m.TextureOffset = road ? new Vector2(0.5f, 0f) : Vector2.Zero;
        return Prop(scene, name, mesh, m, pos, 0f);
    }

    /// <summary>
    /// Puts a mesh and its material on a new object, turned about the vertical axis only, and
    /// returns it so callers can add components.
    /// </summary>
    private static SceneObject Prop(Scene scene, string name, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        var o = new SceneObject(name, scene);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    /// <summary>
    /// Takes the foot of the post as its position: the 4 m pole is centred 2 m up, and the 0.3 m
    /// bulb at 4.1 m overlaps its top.
    /// </summary>
    private static void Lamp(Scene scene, Vector3 at, Material pole)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.08f, 4f, 12);
        Prop(scene, "Lamp post", b.ToMesh("Pole"), pole, at + new Vector3(0, 2f, 0), 0f);

        var glow = new Material("Lamp glow") { Color = new Color(1f, 0.8f, 0.45f), EmissionColor = new Color(1f, 0.55f, 0.15f) * 1.4f };
        b = new MeshBuilder();
        b.AddSphere(0.3f, 20);
        var head = Prop(scene, "Lamp head", b.ToMesh("Bulb"), glow, at + new Vector3(0, 4.1f, 0), 0f);
        head.GetComponent<MeshRenderer>()!.CastShadows = false;

        var bulb = head.CreateChild("Lamp light");
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Intensity = 2.5f;
        light.Range = 9f;
        // This puts the light 0.1 m below the bulb's surface, and as a child it follows the head.
        bulb.Transform.LocalPosition = new Vector3(0, -0.4f, 0);

        // The animator switches the glow and the light together.
        var anim = head.AddComponent<Animator>();
        // Only the child with the light is hidden when the parameter is false; the bulb stays
        // visible with black emission. The lit colour is read back from the material, so the two
        // cannot drift apart.
        anim.Bindings.Add(new AnimatorBoolBinding { Parameter = "LightIsOn", ShowWhenTrue = bulb, EmissionRenderer = head.GetComponent<MeshRenderer>(), EmissionWhenTrue = glow.EmissionColor, EmissionWhenFalse = Color.Black });
        anim.SetBool("LightIsOn", true);
    }

    private static void Smoke(Scene scene, Vector3 at)
    {
        var o = new SceneObject("Smoke", scene);
        o.Transform.Position = at;
        // Pitching by -90° points the object's forward axis straight up, so the plume rises.
        o.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        var ps = o.AddComponent<ParticleSystem>();
        // At 18 particles a second, a 4 s life keeps about 72 alive; raising either value raises
        // that load.
        ps.Main.StartLifetime = 4f;
        ps.Main.StartSpeed = 1.2f;
        ps.Main.StartSize = 0.6f;
        ps.Main.StartSpread = 0.3f;
        ps.Main.EndSizeMultiplier = 4f;
        ps.Main.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        ps.Main.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.Main.GravityModifier = -0.03f;
        ps.Main.Drag = 0.3f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 18f;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.25f;
        // A fixed seed repeats the same random sequence on each run.
        ps.SetRandomSeed(7);
    }

    private static void TrailBall(Scene scene, Vector3 center)
    {
        var glow = new Material("Trail ball") { Color = new Color(0.3f, 0.9f, 1f), EmissionColor = new Color(0.2f, 0.8f, 1f) * 2f };
        var b = new MeshBuilder();
        b.AddSphere(0.2f, 16);
        var ball = Prop(scene, "Trail ball", b.ToMesh("Ball"), glow, center, 0f);
        ball.GetComponent<MeshRenderer>()!.CastShadows = false;
        var orbit = ball.AddComponent<OrbitMotion>();
        orbit.Center = center;
        orbit.Radius = 2.5f;
        orbit.Speed = 120f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 1.6f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.02f;
        trail.StartColor = new Color(0.4f, 0.95f, 1f, 0.95f);
        // Zero alpha at the tail lets the trail fade out instead of ending in a visible edge.
        trail.EndColor = new Color(0.1f, 0.3f, 1f, 0f);
        trail.MinVertexDistance = 0.08f;
        trail.SharedMaterial = new Material("Trail") { Blend = BlendMode.Additive };
    }

    private static void Hill(Scene scene, Texture2D grass, Texture2D dirt, Texture2D sand)
    {
        var data = new TerrainData(65, 64, new Vector3(60f, 14f, 40f),
            new TerrainLayer { Name = "Grass", Texture = grass, TileSize = 4f },
            new TerrainLayer { Name = "Dirt", Texture = dirt, TileSize = 4f },
            new TerrainLayer { Name = "Sand", Texture = sand, TileSize = 4f });
        data.SetHeights((x, z) =>
        {
            float dx = (x - 34f) / 13f, dz = (z - 22f) / 11f;
            // The +1 keeps the ripple between 0 and 2.4, so no height is negative. At the centre
            // (34, 22) the ripple is about 0.6, giving 12.6 m, below the terrain's 14 m.
            return 12f * MathF.Exp(-(dx * dx + dz * dz)) + 1.2f * (MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f) + 1f);
        });
        Span<float> w = stackalloc float[3];
        for (int z = 0; z < data.AlphamapResolution; z++)
        {
            for (int x = 0; x < data.AlphamapResolution; x++)
            {
                // The half-cell offset samples the middle of each cell. Heights must already be
                // set, since both height and slope are read back from them.
                float lx = (x + 0.5f) * data.Size.X / data.AlphamapResolution, lz = (z + 0.5f) * data.Size.Z / data.AlphamapResolution;
                float h = data.SampleHeight(lx, lz);
                float slope = 1f - data.SampleNormal(lx, lz).Y;
                // Weights follow the layer order grass, dirt, sand, but are worked out backwards
                // because each takes what the last one left. Sand fades from full at height 0 to
                // none at 2.5 m.
                w[2] = Math.Clamp(1f - h / 2.5f, 0f, 1f);
                // Slope is 0 on the flat, and dirt is full from 1/6 or above 9 m. At height 2 and
                // slope 0.05, sand gets 0.2, dirt 0.3 × 0.8 = 0.24 and grass 0.56, which add up to
                // 1.
                w[1] = Math.Clamp(slope * 6f + (h > 9f ? 1f : 0f), 0f, 1f) * (1f - w[2]);
                w[0] = MathF.Max(0f, 1f - w[1] - w[2]);
                data.SetSplatWeights(x, z, w);
            }
        }

        var o = new SceneObject("Hill", scene);
        o.AddComponent<Terrain>().Data = data;
        // Centres the 60 m terrain on the road and sinks it 1.3 m, so ground lower than that stays
        // beneath the strips where they overlap.
        o.Transform.Position = new Vector3(-30f, -1.3f, 30f);
    }
}
