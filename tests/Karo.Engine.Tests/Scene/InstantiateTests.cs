/*
 * Tests how a scene object tree is copied from a template, and when the creation hooks of template
 * and copy run. Part carries one field for each kind of value the copy treats differently:
 * references inside the tree, references out of it, shared assets, plain data, private state and
 * an event. Its CreatedSeenSibling field doubles as a probe that tells whether OnCreate ran and
 * what it could see. The last test also covers a thread without a runtime, where only an explicit
 * template may be made.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class InstantiateTests
{
    /// <summary>
    /// Plain data rather than an engine object or asset, so the copy must get its own instance,
    /// with its own collections inside.
    /// </summary>
    public sealed class Settings
    {
        public float Power = 100f;
        public List<float> Ratios = new() { 3f, 2f };
        public Dictionary<string, int> Named = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 };
        public HashSet<Transform> Seen = new();
    }

    private sealed class SharedThing : Asset
    {
    }

    private sealed class Part : Behaviour
    {
        public Transform? Wheel;
        public Part? Sibling;
        public SceneObject? Outside;
        public Settings Config = new();
        public Part[] Parts = [];
        public SharedThing? Asset;
        public event Action? Changed;
        /// <summary>
        /// Stays -1 until OnCreate runs; then it is 1 if the sibling already pointed back to this
        /// part, or 0 if not.
        /// </summary>
        public int CreatedSeenSibling = -1;

        /// <summary>
        /// The attribute is what makes this private field travel to the copy; runtimeState, private
        /// without it, starts again at 0.
        /// </summary>
        [SerializeField]
        private int serialized;

        private int runtimeState;

        public int Serialized { get => serialized; set => serialized = value; }

        public int RuntimeState { get => runtimeState; set => runtimeState = value; }

        public bool HasSubscribers => Changed is not null;

        /// <summary>
        /// With no sibling the left side is null, so a lone part records 0, which still differs
        /// from the -1 of a hook that has not run.
        /// </summary>
        protected internal override void OnCreate() => CreatedSeenSibling = Sibling?.Sibling == this ? 1 : 0;
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheTreeAndKeepsOthers()
    {
        using var rt = TestRuntime.Create();
        var outside = new SceneObject("Outside");
        var asset = new SharedThing();

        var template = SceneObject.CreateTemplate("Car");
        var body = template.CreateChild("Body");
        var wheel = template.CreateChild("Wheel");
        var a = template.AddComponent<Part>();
        var b = body.AddComponent<Part>();
        a.Wheel = wheel.Transform;
        a.Sibling = b;
        b.Sibling = a;
        a.Outside = outside;
        a.Parts = [a, b];
        a.Asset = asset;
        a.Config.Seen.Add(wheel.Transform);
        a.Serialized = 7;
        a.RuntimeState = 9;
        // The template needs a real subscriber, or the later check that the copy has none would
        // prove nothing.
        a.Changed += () => { };
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Part>()!;
        var cb = copy.Transform.Find("Body")!.SceneObject.GetComponent<Part>()!;

        Assert.NotSame(a, ca);
        Assert.Same(copy.Transform.Find("Wheel"), ca.Wheel);
        Assert.Same(cb, ca.Sibling);
        Assert.Same(ca, cb.Sibling);
        Assert.Equal([ca, cb], ca.Parts);
        Assert.Same(outside, ca.Outside);
        Assert.Same(asset, ca.Asset);
        Assert.NotSame(a.Config, ca.Config);
        Assert.NotSame(a.Config.Ratios, ca.Config.Ratios);
        Assert.Equal(a.Config.Ratios, ca.Config.Ratios);
        Assert.NotSame(a.Config.Named, ca.Config.Named);
        // The key was stored as "a", so this lookup succeeds only if the copied dictionary kept
        // its case-insensitive comparer.
        Assert.Equal(1, ca.Config.Named["A"]);
        // References held in a set are remapped too: the single entry is the copy's wheel, not the
        // template's.
        Assert.Same(copy.Transform.Find("Wheel"), Assert.Single(ca.Config.Seen));
        Assert.Equal(7, ca.Serialized);
        Assert.Equal(0, ca.RuntimeState);
        Assert.False(ca.HasSubscribers);
        // The root is placed at (10, 0, 0) and the wheel keeps its local (1, 0, 2), which adds up
        // to (11, 0, 2) with no rotation.
        Assert.Equal(new Vector3(11, 0, 2), ca.Wheel!.Position);

        // The whole tree existed before any creation hook ran.
        Assert.Equal(1, ca.CreatedSeenSibling);
        Assert.Equal(-1, a.CreatedSeenSibling);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void InactiveTemplateChildStaysInactiveInTheCopy()
    {
        using var rt = TestRuntime.Create();
        var template = SceneObject.CreateTemplate("T");
        var child = template.CreateChild("C");
        var p = child.AddComponent<Part>();
        child.SetActive(false);
        p.Enabled = false;

        var copy = SceneObject.Instantiate(template);
        var cc = copy.Transform.Find("C")!.SceneObject;
        Assert.False(cc.ActiveSelf);
        Assert.False(cc.GetComponent<Part>()!.Enabled);
        // The inactive child holds back its creation hook even in the live copy, so the probe
        // still reads -1.
        Assert.Equal(-1, cc.GetComponent<Part>()!.CreatedSeenSibling);
    }

    [Fact]
    public void A_label_and_a_capsule_mover_built_in_a_template_keep_their_text_and_size()
    {
        using var rt = TestRuntime.Create();
        var template = SceneObject.CreateTemplate("Walker");
        var mover = template.AddComponent<global::Karo.Engine.Physics.CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        mover.SlopeLimit = 30f;
        mover.StepOffset = 0.2f;
        mover.SkinWidth = 0.05f;
        global::Karo.Engine.UI.UiFactory.CreateText("Label", template.Transform, "Get in");

        var copy = SceneObject.Instantiate(template);

        var m = copy.GetComponent<global::Karo.Engine.Physics.CharacterMover>()!;
        // The values are compared as one tuple, so a single size that fails to carry over fails
        // the assertion.
        Assert.Equal((1.8f, 0.35f, 30f, 0.2f, 0.05f), (m.Height, m.Radius, m.SlopeLimit, m.StepOffset, m.SkinWidth));
        Assert.Equal("Get in", copy.Transform.Find("Label")!.SceneObject.GetComponent<global::Karo.Engine.UI.Text>()!.Content);
    }

    // Without a runtime, new SceneObject once made a template by itself: the object's hooks silently never ran.
    [Fact]
    public void Without_a_runtime_a_plain_object_is_refused_and_a_template_is_made_only_on_purpose()
    {
        Exception? plain = null, rect = null, copy = null;
        SceneObject? template = null, child = null;

        // A thread of its own, on which no runtime has ever been current.
        var thread = new Thread(() =>
        {
            plain = Record.Exception(() => new SceneObject("Loose"));
            rect = Record.Exception(() => SceneObject.CreateWith<global::Karo.Engine.UI.RectTransform>("Panel"));
            template = SceneObject.CreateTemplate("T");
            child = template.CreateChild("C");
            copy = Record.Exception(() => SceneObject.Instantiate(template));
        });
        thread.Start();
        // Joining first guarantees that the captured results are written before the assertions
        // read them.
        thread.Join();

        Assert.All([plain, rect, copy], e => Assert.Contains("SceneObject.CreateTemplate", Assert.IsType<InvalidOperationException>(e).Message));
        Assert.True(template!.IsTemplate);
        Assert.True(child!.IsTemplate);

        // With one running, a template's hooks still wait for the copy, and a copy put under a template is part
        // of it (it once landed in the running scene and ran its hooks there).
        using var rt = TestRuntime.Create();
        var part = SceneObject.CreateTemplate("T2").AddComponent<Part>();
        // This parent was made on the other thread with no runtime, so the copy must take its
        // template state from the parent and not from the runtime now current.
        var nested = SceneObject.Instantiate(part, template.Transform);
        // One step gives the hooks a chance to run, so the -1 values below mean held back and not
        // merely pending.
        rt.StepFixed(1);
        Assert.Equal(-1, part.CreatedSeenSibling);
        Assert.True(nested.SceneObject.IsTemplate);
        Assert.Equal(-1, nested.CreatedSeenSibling);
        // Copied without a template parent, the same part does run OnCreate and records 0, having
        // no sibling.
        Assert.Equal(0, SceneObject.Instantiate(part).CreatedSeenSibling);
    }
}
