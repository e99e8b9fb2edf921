using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;
using Karo.UI;

namespace Karo.Content.Player;

/// <summary>
/// The on-foot player: a capsule mover of a grown-up's size with a simple figure, the eye camera mount in its head,
/// a dot where the eye looks with "F: get in" under it when a car is in reach, and on mobile a move stick, a look
/// stick, a get-in button and the pause button.
/// </summary>
public static class WalkerTemplate
{
    /// <summary>Resource name of the template.</summary>
    public const string Name = "Walker";

    public const float Height = 1.8f;
    public const float Radius = 0.35f;

    /// <summary>Eye height above the capsule's centre, metres (1.6 m above the feet).</summary>
    public const float EyeHeight = 0.7f;

    private static readonly Vector4 StickArea = UiColors.FromHex("#0B0F1460");
    private static readonly Vector4 Knob = UiColors.FromHex("#E2E8F0C0");

    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate(Name);
        var mover = root.AddComponent<CharacterMover>();
        mover.Height = Height;
        mover.Radius = Radius;
        Figure(root);

        var head = root.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var walker = root.AddComponent<SimpleCharacterController>();
        walker.CameraParent = head;
        walker.Input = Controls(root);
        Scenes.OnFootPrompt.Build(root, walker);
        Frontend.InGameMenu.AddPauseTo(root);
        return root;
    }

    private static CharacterInput Controls(SceneObject root)
    {
        var holder = root.CreateChild("WalkerInput");
        var input = holder.AddComponent<CharacterInput>();
        var canvasObject = SceneObject.CreateWith<RectTransform>("WalkerUI", holder.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = 20;
        var canvas = (RectTransform)canvasObject.Transform;
        input.PfrentForUI = canvasObject;
        input.MoveStick = Stick(canvas, "MoveStick", new Vector2(0f, 0f), new Vector2(60f, 60f));
        input.ViewStick = Stick(canvas, "ViewStick", new Vector2(1f, 0f), new Vector2(-60f, 60f));
        var enter = UiFactory.CreateButton<ButtonCustom>("EnterCar", canvas, "Get in", UiColors.FromHex("#16A34AC0"), 30f);
        ((RectTransform)enter.Transform).Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-60f, 540f), new Vector2(220f, 100f));
        input.EntrerInCarBtn = enter;
        Frontend.PauseButton.AddTo(canvas);
        return input;
    }

    private static MobileStickUI Stick(RectTransform canvas, string name, Vector2 anchor, Vector2 position)
    {
        var area = UiFactory.CreateImage(name, canvas, StickArea);
        area.Shape = ImageShape.Ellipse;
        area.RectTransform.Place(anchor, anchor, position, new Vector2(440f, 440f));
        var knob = UiFactory.CreateImage("Knob", area.RectTransform, Knob);
        knob.Shape = ImageShape.Ellipse;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        var stick = area.SceneObject.AddComponent<MobileStickUI>();
        stick.StickIcon = knob;
        return stick;
    }

    // Legs, body and head around the capsule (its centre is the object's origin); seen from outside only, the eye sits inside the head.
    private static void Figure(SceneObject root)
    {
        var clothes = new Material("Walker clothes") { Color = new Color(0.18f, 0.32f, 0.55f) };
        var skin = new Material("Walker skin") { Color = new Color(0.86f, 0.68f, 0.55f) };
        var mb = new MeshBuilder();
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(x, -0.47f, 0f)))
            {
                mb.AddBox(new Vector3(0.16f, 0.86f, 0.2f), 0.03f);
            }
        }

        using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.25f, 0f)))
        {
            mb.AddBox(new Vector3(0.46f, 0.62f, 0.26f), 0.05f);
        }

        var body = root.CreateChild("Body");
        body.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("WalkerBody");
        body.AddComponent<MeshRenderer>().SharedMaterial = clothes;

        var hb = new MeshBuilder();
        using (hb.WithTransform(Matrix4x4.CreateTranslation(0f, EyeHeight - 0.02f, 0f)))
        {
            hb.AddBox(new Vector3(0.24f, 0.3f, 0.26f), 0.06f);
        }

        var headMesh = root.CreateChild("HeadMesh");
        headMesh.AddComponent<MeshFilter>().SharedMesh = hb.ToMesh("WalkerHead");
        headMesh.AddComponent<MeshRenderer>().SharedMaterial = skin;
    }
}
