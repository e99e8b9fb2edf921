using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Modules;

/// <summary>Round red-and-white targets on posts, for the Tanks ground and the first-person yard.</summary>
public static class TargetBuilder
{
    private const float Thickness = 0.08f;

    // Each ring stands this much proud of the one round it: enough to keep apart in depth at a tank's range.
    private const float RingStep = 0.003f;
    private const int Rings = 5;

    /// <summary>
    /// A target whose post stands on <paramref name="ground"/>, the board's centre <paramref name="height"/> up, its face
    /// turned <paramref name="yawDegrees"/> (0 faces −Z, towards a shooter south of it).
    /// </summary>
    public static ShootingTarget OnPost(Scene scene, string name, Vector3 ground, float yawDegrees, float radius, float height, float health)
    {
        var root = new SceneObject(name, scene);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(ground, Rotations.Euler(0f, yawDegrees, 0f));
        var wood = ModuleParts.Paint("Target post", new Color(0.45f, 0.33f, 0.2f), 0.15f, 0f);
        float postHeight = height - radius * 0.3f;
        if (postHeight > 0.05f)
        {
            var size = new Vector3(radius * 0.16f, postHeight, radius * 0.16f);
            var post = ModuleParts.Visual(root, "Post", ModuleParts.Box(size), new Vector3(0f, postHeight * 0.5f, Thickness), wood);
            post.AddComponent<BoxCollider>().Size = size;
        }

        var target = Dress(root, new Vector3(0f, height, 0f), radius, health);
        root.SetActive(true);
        return target;
    }

    /// <summary>A target on a post whose face turns to <paramref name="shooter"/> (seen from above).</summary>
    public static ShootingTarget Facing(Scene scene, string name, Vector3 ground, Vector3 shooter, float radius, float height, float health) =>
        OnPost(scene, name, ground, MathF.Atan2(ground.X - shooter.X, ground.Z - shooter.Z) * Rotations.Rad2Deg, radius, height, health);

    /// <summary>A target fixed to <paramref name="carrier"/> (a moving block), its centre at a local position, facing the carrier's −Z.</summary>
    public static ShootingTarget On(SceneObject carrier, string name, Vector3 localCentre, float radius, float health)
    {
        var root = carrier.CreateChild(name);
        root.SetActive(false);
        var target = Dress(root, localCentre, radius, health);
        root.SetActive(true);
        return target;
    }

    private static ShootingTarget Dress(SceneObject root, Vector3 centre, float radius, float health)
    {
        var white = ModuleParts.Paint("Target white", new Color(0.93f, 0.92f, 0.88f), 0.2f, 0f);
        var red = ModuleParts.Paint("Target red", new Color(0.78f, 0.08f, 0.06f), 0.3f, 0f);
        var board = root.CreateChild("Board");
        board.Transform.LocalPosition = centre;
        var face = ModuleParts.Visual(board, "Face", Face(radius), Vector3.Zero, white, red);

        // The front of the box is the bullseye's face, so what lands on the board lands on what is seen.
        float front = Thickness * 0.5f + Rings * RingStep;
        var box = board.AddComponent<BoxCollider>();
        box.Size = new Vector3(radius * 1.9f, radius * 1.9f, Thickness * 0.5f + front);
        box.Center = new Vector3(0f, 0f, (Thickness * 0.5f - front) * 0.5f);

        var target = root.AddComponent<ShootingTarget>();
        target.MaxHealth = health;
        target.Health = health;
        target.Board = board;
        target.Face = face.GetComponent<MeshRenderer>();
        target.Centre = board.Transform;
        target.DebrisTemplate = Debris(radius, white, red);
        return target;
    }

    // Discs round the local Z axis sharing the back, each ring a little nearer the front (−Z) than the one round it.
    private static MeshBuilder Face(float radius)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < Rings; i++)
        {
            float r = radius * (1f - i / (float)Rings);
            float depth = Thickness + (i + 1) * RingStep;
            using (b.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(0f, 0f, (Thickness - depth) * 0.5f))))
            {
                b.AddCylinder(r, depth, 32, subMesh: i % 2);
            }
        }

        return b;
    }

    // The board in pieces: a ring of slabs round the centre, light enough to fly from the hit.
    private static SceneObject Debris(float radius, Material white, Material red)
    {
        var debris = SceneObject.CreateTemplate("TargetDebris");
        const int pieces = 6;
        var size = new Vector3(radius * 0.7f, radius * 0.7f, Thickness);
        for (int i = 0; i < pieces; i++)
        {
            float a = i * MathF.PI * 2f / pieces;
            var piece = debris.CreateChild("Piece" + i);
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius * 0.55f;
            piece.Transform.LocalRotation = Rotations.Euler(0f, 0f, a * Rotations.Rad2Deg);
            piece.AddComponent<BoxCollider>().Size = size;
            piece.AddComponent<RigidBody>().Mass = 2f + 10f * radius;
            ModuleParts.Visual(piece, "Slab", ModuleParts.Box(size), Vector3.Zero, i % 2 == 0 ? white : red);
        }

        return debris;
    }
}
