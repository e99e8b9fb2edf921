using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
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

    /// <summary>
    /// Capsule size in metres. The figure's boxes are sized by hand to fit this height and do not
    /// follow it when it changes; of the figure, the head box alone is tied to a constant,
    /// EyeHeight.
    /// </summary>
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
        // The large area is the touch target and carries the stick component, while the knob is
        // not a target, so a touch on it goes to the area. The anchor doubles as pivot, so an
        // offset of 60 leaves that margin in either corner; the area then ends at 500 up, 40 below
        // the get-in button.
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

    // A simple person round the capsule (its centre is the object's origin, the feet 0.9 m below): body and head in
    // one piece each, arms hung at the shoulders and legs at the hips, each with its lower half jointed, so the walk
    // cycle can swing them. Seen from outside only; the eye sits inside the head.
    private static void Figure(SceneObject root)
    {
        var jacket = new Material("Walker clothes") { Color = new Color(0.18f, 0.32f, 0.55f) };
        var trousers = new Material("Walker trousers") { Color = new Color(0.16f, 0.16f, 0.2f) };
        var skin = new Material("Walker skin") { Color = new Color(0.86f, 0.68f, 0.55f) };
        var dark = new Material("Walker shoes and hair") { Color = new Color(0.12f, 0.09f, 0.07f), Smoothness = 0.2f };

        var body = new MeshBuilder();
        body.AddLimb(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.42f, 0.01f), 0.15f, 0.19f, 14, 0);
        body.AddBall(new Vector3(0f, 0.46f, 0f), 0.2f, new Vector3(1.05f, 0.55f, 0.65f), 16, 0);
        body.AddLimb(new Vector3(0f, -0.02f, 0f), new Vector3(0f, 0.08f, 0f), 0.16f, 0.15f, 14, 1);
        body.AddLimb(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.6f, 0.01f), 0.05f, 0.045f, 10, 2);
        Part(root, "Body", Vector3.Zero, body, [jacket, trousers, skin]);

        var head = new MeshBuilder();
        head.AddBall(new Vector3(0f, EyeHeight - 0.02f, 0.005f), 0.115f, new Vector3(0.9f, 1.08f, 1f), 16, 0);
        head.AddBall(new Vector3(0f, EyeHeight + 0.02f, -0.015f), 0.12f, new Vector3(0.95f, 0.85f, 1f), 14, 1);
        Part(root, "HeadMesh", Vector3.Zero, head, [skin, dark]);

        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            var thigh = new MeshBuilder();
            thigh.AddLimb(Vector3.Zero, new Vector3(0f, -HipToKnee, 0f), 0.078f, 0.06f, 12, 0);
            var leg = Part(root, "Leg_" + s, new Vector3(side * 0.095f, 0f, 0f), thigh, [trousers]);
            var shin = new MeshBuilder();
            shin.AddLimb(Vector3.Zero, new Vector3(0f, -KneeToAnkle, 0f), 0.058f, 0.045f, 12, 0);
            using (shin.WithTransform(Matrix4x4.CreateTranslation(0f, -KneeToAnkle - 0.035f, 0.05f)))
            {
                shin.AddBox(new Vector3(0.1f, 0.07f, 0.26f), 0.03f, 1);
            }

            Part(leg, "Shin_" + s, new Vector3(0f, -HipToKnee, 0f), shin, [trousers, dark]);

            var upper = new MeshBuilder();
            upper.AddLimb(Vector3.Zero, new Vector3(0f, -ShoulderToElbow, 0f), 0.055f, 0.045f, 10, 0);
            var arm = Part(root, "Arm_" + s, new Vector3(side * 0.22f, ShoulderHeight, 0f), upper, [jacket]);
            arm.Transform.LocalRotation = Rotations.Euler(0f, 0f, side * ArmSpread);
            var lower = new MeshBuilder();
            lower.AddLimb(Vector3.Zero, new Vector3(0f, -ElbowToWrist, 0f), 0.045f, 0.035f, 10, 0);
            lower.AddBall(new Vector3(0f, -ElbowToWrist - 0.05f, 0.005f), 0.045f, new Vector3(0.7f, 1.2f, 0.9f), 10, 1);
            Part(arm, "Forearm_" + s, new Vector3(0f, -ShoulderToElbow, 0f), lower, [jacket, skin]);
        }

        var cycle = root.AddComponent<WalkCycle>();
        cycle.Bind(root.Transform);
    }

    // Joint heights and limb lengths of the figure, metres (the hips at the capsule's centre).
    private const float HipToKnee = 0.44f;
    private const float KneeToAnkle = 0.4f;
    private const float ShoulderHeight = 0.48f;
    private const float ShoulderToElbow = 0.28f;
    private const float ElbowToWrist = 0.25f;

    /// <summary>How far the arms hang out from the body at rest, degrees.</summary>
    private const float ArmSpread = 6f;

    private static SceneObject Part(SceneObject parent, string name, Vector3 at, MeshBuilder mb, Material[] materials)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Walker " + name);
        obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return obj;
    }
}
