using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// Signs on boards beside the avenue ahead of the player's start, each telling a key by the name it is bound to.
/// They stand on the kerb side past the lamp posts, never over the road, and face the driver coming from the start:
/// the lettering is painted on the board's front, so it is read from the front only, is hidden by what stands before
/// it and grows and shrinks with distance like the board.
/// </summary>
public static class CityHints
{
    /// <summary>The texts with the shipped keys, from the first sign the player meets to the last.</summary>
    public static readonly string[] Texts =
    [
        "Press C to change view",
        "R puts the car back on its wheels, F2 repairs it",
        "L switches the headlamps, Q / E the indicators",
    ];

    /// <summary>Where the first board stands (the middle of its foot): west of the avenue, a short way ahead of the start.</summary>
    public static readonly Vector3 FirstSign = new(-13.5f, 0f, -44f);

    /// <summary>Distance between two boards along the avenue, metres.</summary>
    public const float SignSpacing = 30f;

    /// <summary>The board's width, metres; its height follows from the lettering.</summary>
    public const float BoardWidth = 6f;

    /// <summary>Height of the board's lower edge above the ground, metres.</summary>
    public const float BoardHeight = 1.4f;

    // Characters per line, and pixels per dot of the lettering.
    private const int Columns = 20;
    private const int DotPixels = 6;

    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Field = new(0.08f, 0.32f, 0.2f);

    /// <summary>The texts with the keys bound now (the shipped ones where a command has no key).</summary>
    public static string[] TextsFor(Runtime runtime) =>
    [
        $"Press {Key(runtime, "ChangeView", "C")} to change view",
        $"{Key(runtime, "ResetCar", "R")} puts the car back on its wheels, {Key(runtime, "RestoreCar", "F2")} repairs it",
        $"{Key(runtime, "SwitchLights", "L")} switches the headlamps, {Key(runtime, "SwitchLeftTurnLights", "Q")} / {Key(runtime, "SwitchRightTurnLights", "E")} the indicators",
    ];

    /// <summary>Puts the boards into the active scene (a test that sets them up by hand).</summary>
    public static List<SceneObject> Add() => Add(Runtime.Current.Scenes.ActiveScene);

    /// <summary>Puts the boards into <paramref name="scene"/>, each facing south down the avenue; returns them in order.</summary>
    public static List<SceneObject> Add(Scene scene)
    {
        var root = new SceneObject("Hints", scene);
        var texts = TextsFor(scene.Runtime);
        var post = new Material("Sign post") { Color = new Color(0.55f, 0.56f, 0.58f), Metallic = 0.5f };
        var back = new Material("Sign back") { Color = new Color(0.3f, 0.31f, 0.32f) };
        var boards = new List<SceneObject>();
        for (int i = 0; i < texts.Length; i++)
        {
            boards.Add(Board(root.Transform, $"Hint {i + 1}", texts[i], FirstSign + new Vector3(0f, 0f, i * SignSpacing), Rotations.Euler(0f, 180f, 0f), post, back));
        }

        return boards;
    }

    /// <summary>
    /// A board with <paramref name="text"/> lettered on its front on two posts, its foot's middle at <paramref name="at"/>,
    /// its front facing along <paramref name="rotation"/>'s forward axis; the text is the object's name's child "Face".
    /// </summary>
    public static SceneObject Board(Transform parent, string name, string text, Vector3 at, Quaternion rotation, Material post, Material back)
    {
        var lettering = SignLettering.Paint(name, text, Columns, DotPixels, Ink, Field);
        float height = BoardWidth * lettering.Height / lettering.Width;
        var sign = parent.SceneObject.CreateChild(name);
        sign.Transform.SetPositionAndRotation(at, rotation);

        const float thickness = 0.08f;
        var frame = new MeshBuilder();
        using (frame.WithTransform(Matrix4x4.CreateTranslation(0f, BoardHeight + height * 0.5f, 0f)))
        {
            frame.AddBox(new Vector3(BoardWidth + 0.1f, height + 0.1f, thickness));
        }

        Part(sign, "Board", frame, back);
        var posts = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float h = BoardHeight + height;
            using (posts.WithTransform(Matrix4x4.CreateTranslation(side * BoardWidth * 0.35f, h * 0.5f, -thickness)))
            {
                posts.AddBox(new Vector3(0.12f, h, 0.12f));
            }
        }

        Part(sign, "Posts", posts, post);

        // The lettering just in front of the board's face, one-sided: from behind the board hides it.
        float front = thickness * 0.5f + 0.005f;
        var face = new MeshBuilder();
        float w = BoardWidth * 0.5f, y0 = BoardHeight, y1 = BoardHeight + height;
        var normal = new Vector3(0f, 0f, 1f);
        int a = face.AddVertex(new Vector3(w, y0, front), normal, new Vector2(0f, 1f));
        int b = face.AddVertex(new Vector3(w, y1, front), normal, new Vector2(0f, 0f));
        int c = face.AddVertex(new Vector3(-w, y1, front), normal, new Vector2(1f, 0f));
        int d = face.AddVertex(new Vector3(-w, y0, front), normal, new Vector2(1f, 1f));
        face.AddTriangle(a, b, c);
        face.AddTriangle(a, c, d);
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

    // The first keyboard key of a command as the player reads it.
    private static string Key(Runtime runtime, string id, string shipped)
    {
        var action = Bindings.Actions.FirstOrDefault(a => a.Id == id);
        var keys = action is null ? [] : Bindings.Get(runtime, action, gamepad: false);
        return keys.Count > 0 ? Bindings.Describe(keys[0]) : shipped;
    }
}
