using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>Boxy parts and lamps the truck and trailer builders share.</summary>
internal static class HeavyVehicleParts
{
    /// <summary>Assembles a vehicle under a new root in <paramref name="scene"/> while it is inactive, so its hooks run once it is complete.</summary>
    public static T InScene<T>(Scene scene, string name, Vector3 position, Quaternion rotation, Func<SceneObject, T> assemble)
    {
        var root = new SceneObject(name, scene);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var vehicle = assemble(root);
        root.SetActive(true);
        return vehicle;
    }

    /// <summary>Amber marker lamps' material for <paramref name="root"/>'s body: dark until its headlights come on.</summary>
    public static Material MarkerLamps(SceneObject root, string name)
    {
        var lamps = new Material(name) { Color = new Color(1f, 0.55f, 0.05f) };
        root.AddComponent<global::Karo.MarkerLamps>().Lamps = lamps;
        return lamps;
    }

    /// <summary>A box part centred at <paramref name="at"/>; with <paramref name="solid"/> it also collides.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 size, Vector3 at, Material material, bool solid, float bevel = 0.03f)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        var mb = new MeshBuilder();
        mb.AddBox(size, bevel);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (solid)
        {
            obj.AddComponent<BoxCollider>().Size = size;
        }

        return obj;
    }

    /// <summary>
    /// A part at <paramref name="at"/> drawn with the mesh <paramref name="build"/> makes in its own frame (one
    /// sub-mesh per material); with a <paramref name="solid"/> size it also collides as a box of that size.
    /// </summary>
    public static SceneObject Shaped(SceneObject parent, string name, Vector3 at, Material[] materials, Action<MeshBuilder> build, Vector3? solid = null)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        var mb = new MeshBuilder();
        build(mb);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
        if (solid is { } size)
        {
            obj.AddComponent<BoxCollider>().Size = size;
        }

        return obj;
    }

    /// <summary>A bevelled box centred at <paramref name="centre"/> in the mesh being built.</summary>
    public static void Block(MeshBuilder mb, Vector3 size, Vector3 centre, float bevel, int subMesh)
    {
        using (mb.WithTransform(Matrix4x4.CreateTranslation(centre)))
        {
            mb.AddBox(size, bevel, subMesh);
        }
    }

    /// <summary>A cylinder from <paramref name="a"/> to <paramref name="b"/> in the mesh being built.</summary>
    public static void Tube(MeshBuilder mb, Vector3 a, Vector3 b, float radius, int subMesh, int segments = 12)
    {
        var along = b - a;
        float length = along.Length();
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateFromQuaternion(MeshBuilder.TurnFromY(along / length)), Matrix4x4.CreateTranslation((a + b) * 0.5f))))
        {
            mb.AddCylinder(radius, length, segments, subMesh);
        }
    }

    /// <summary>
    /// A loft of rounded rectangles along Z, closed at both ends: each station gives its z, half width, bottom, top
    /// and corner radius. Cab and bodywork shapes are made this way.
    /// </summary>
    public static void RoundedLoft(MeshBuilder mb, ReadOnlySpan<(float Z, float HalfWidth, float Bottom, float Top, float Radius)> stations, int subMesh)
    {
        const int cornerSteps = 4;
        int columns = 4 * (cornerSteps + 1);
        var points = new Vector3[stations.Length * columns];
        for (int r = 0; r < stations.Length; r++)
        {
            var (z, hw, bottom, top, radius) = stations[r];
            float rc = MathF.Min(radius, MathF.Min(hw, (top - bottom) * 0.5f) * 0.99f);

            // Round the section counter-clockwise seen from the front: bottom right, top right, top left, bottom left.
            (float Cx, float Cy, float From)[] corners = [(hw - rc, bottom + rc, -MathF.PI / 2f), (hw - rc, top - rc, 0f), (-hw + rc, top - rc, MathF.PI / 2f), (-hw + rc, bottom + rc, MathF.PI)];
            int k = 0;
            foreach (var (cx, cy, from) in corners)
            {
                for (int i = 0; i <= cornerSteps; i++)
                {
                    float a = from + (MathF.PI / 2f * i / cornerSteps);
                    points[(r * columns) + k++] = new Vector3(cx + (rc * MathF.Cos(a)), cy + (rc * MathF.Sin(a)), z);
                }
            }
        }

        mb.AddGrid(points, MeshBuilder.GridNormals(points, columns, wrap: true), columns, wrap: true, subMesh);
        mb.AddFan(points.AsSpan(0, columns), -Vector3.UnitZ, subMesh);
        mb.AddFan(points.AsSpan(points.Length - columns, columns), Vector3.UnitZ, subMesh);
    }

    /// <summary>A lamp box switched by the lighting component of the vehicle.</summary>
    public static LightObject Lamp(SceneObject parent, string name, Vector3 at, Vector3 size, CarLightType type, Color lit)
    {
        var off = new Material(name) { Color = lit * 0.35f, Smoothness = 0.8f };
        var obj = Box(parent, name, size, at, off, solid: false, bevel: 0.01f);
        obj.GetComponent<MeshRenderer>()!.CastShadows = false;
        var lamp = obj.AddComponent<LightObject>();
        lamp.CarLightType = type;
        lamp.OnLightMaterial = new Material(name + " lit") { Color = lit, EmissionColor = lit * 1.5f };
        lamp.IsSoftSwitch = type != CarLightType.TurnLeft && type != CarLightType.TurnRight;
        lamp.Health = 30f;
        lamp.BrokenGlassMaterial = CarGlassBuilder.BrokenLamp;
        lamp.SoundShardsType = GlassShardsType.Easy;
        return lamp;
    }

    /// <summary>
    /// A headlamp's beam: a warm spot light on a child of <paramref name="lamp"/> at <paramref name="at"/>, turned by
    /// <paramref name="aim"/>; <paramref name="intensity"/>, <paramref name="range"/> (metres) and
    /// <paramref name="angle"/> (degrees) as the lamp throws it.
    /// </summary>
    public static SceneObject Beam(SceneObject lamp, Vector3 at, Quaternion aim, float intensity, float range, float angle)
    {
        var beam = lamp.CreateChild("Beam");
        beam.Transform.SetLocalPositionAndRotation(at, aim);
        var spot = beam.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.95f, 0.82f);
        spot.Intensity = intensity;
        spot.Range = range;
        spot.SpotAngle = angle;
        return beam;
    }

    /// <summary>Tail, brake, reversing and turn lamps across a rear face at height <paramref name="y"/> and depth <paramref name="z"/>.</summary>
    public static void RearLamps(SceneObject body, float halfWidth, float y, float z)
    {
        var red = new Color(0.9f, 0.06f, 0.03f);
        var amber = new Color(1f, 0.55f, 0.05f);
        var white = new Color(1f, 1f, 0.95f);
        var size = new Vector3(0.16f, 0.12f, 0.05f);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            Lamp(body, "TailLight_" + s, new Vector3(side * (halfWidth - 0.12f), y, z), size, CarLightType.Main, red * 0.7f);
            Lamp(body, "BrakeLight_" + s, new Vector3(side * (halfWidth - 0.3f), y, z), size, CarLightType.Brake, red);
            Lamp(body, "ReverseLight_" + s, new Vector3(side * (halfWidth - 0.48f), y, z), size, CarLightType.Reverse, white);
            Lamp(body, "TurnLight_R" + s, new Vector3(side * (halfWidth - 0.12f), y + 0.16f, z), size, side < 0f ? CarLightType.TurnLeft : CarLightType.TurnRight, amber);
        }
    }
}
