using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

/// <summary>
/// A sign in the world: a board with lettering painted on its front (see <see cref="SignLettering"/>), on two posts
/// behind it. The lettering is a one-sided face just before the board, so from behind only the plain board shows.
/// Its children are "Board", "Posts" and "Face".
/// </summary>
public static class SignBoard
{
    /// <summary>Pixels per dot of the lettering.</summary>
    public const int DotPixels = 6;

    private const float Thickness = 0.08f;

    /// <summary>What a sign is made of besides its lettering.</summary>
    public sealed record Look(Color Ink, Color Field, Material Post, Material Back);

    /// <summary>
    /// A board <paramref name="width"/> metres wide (its height follows from the lettering of <paramref name="text"/>,
    /// <paramref name="columns"/> characters a line), its lower edge <paramref name="lift"/> metres up, the middle of its
    /// foot at <paramref name="at"/>, its front facing along <paramref name="rotation"/>'s forward axis.
    /// </summary>
    public static SceneObject Build(Transform parent, string name, string text, Vector3 at, Quaternion rotation, float width, float lift, int columns, Look look)
    {
        var lettering = SignLettering.Paint(name, text, columns, DotPixels, look.Ink, look.Field);
        float height = width * lettering.Height / lettering.Width;
        var sign = parent.SceneObject.CreateChild(name);
        sign.Transform.SetPositionAndRotation(at, rotation);

        var frame = new MeshBuilder();
        using (frame.WithTransform(Matrix4x4.CreateTranslation(0f, lift + height * 0.5f, 0f)))
        {
            frame.AddBox(new Vector3(width + 0.1f, height + 0.1f, Thickness));
        }

        Part(sign, "Board", frame, look.Back);
        var posts = new MeshBuilder();
        float top = lift + height;
        foreach (float side in new[] { -1f, 1f })
        {
            using (posts.WithTransform(Matrix4x4.CreateTranslation(side * width * 0.35f, top * 0.5f, -Thickness)))
            {
                posts.AddBox(new Vector3(0.12f, top, 0.12f));
            }
        }

        Part(sign, "Posts", posts, look.Post);

        // Clockwise seen from the front (+Z), whose left is the board's +X.
        float front = Thickness * 0.5f + 0.005f, w = width * 0.5f;
        var face = new MeshBuilder();
        var normal = Vector3.UnitZ;
        int a = face.AddVertex(new Vector3(w, lift, front), normal, new Vector2(0f, 1f));
        int b = face.AddVertex(new Vector3(w, top, front), normal, new Vector2(0f, 0f));
        int c = face.AddVertex(new Vector3(-w, top, front), normal, new Vector2(1f, 0f));
        int d = face.AddVertex(new Vector3(-w, lift, front), normal, new Vector2(1f, 1f));
        face.AddTriangle(a, b, c);
        face.AddTriangle(a, c, d);

        // Unlit, so it reads in the shade as in the sun.
        var material = new Material(name) { Shader = ShaderKind.Unlit, MainTexture = lettering, Color = new Color(0.9f, 0.9f, 0.9f) };
        Part(sign, "Face", face, material).CastShadows = false;
        return sign;
    }

    private static MeshRenderer Part(SceneObject sign, string name, MeshBuilder mb, Material material)
    {
        var obj = sign.CreateChild(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(sign.Name + " " + name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
