using System.Numerics;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.Tests.Physics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.Scene;

/// <summary>The engine's systems run in one order, whichever of them something touched first.</summary>
public sealed class SystemOrderTests
{
    private static readonly Type[] EngineOrder = [typeof(SettingsSaver), typeof(UiSystem), typeof(RenderWorld), typeof(Mixer), typeof(PhysicsWorld)];

    private static readonly Action<Runtime>[] Touches =
    [
        rt => _ = rt.Physics,
        rt => _ = rt.Audio,
        rt => _ = rt.Rendering,
        rt => UiSystem.Of(rt),
    ];

    /// <summary>Writes down where a body is drawn when the systems' end of frame reaches it.</summary>
    private sealed class EndOfFrameWatch(Transform watched) : IRuntimeSystem
    {
        public readonly List<Vector3> Seen = new();

        public void EndFrame() => Seen.Add(watched.Position);
    }

    private sealed class LateWatch : Behaviour
    {
        public Transform? Watched;
        public readonly List<Vector3> Drawn = new();

        protected internal override void OnLateFrame()
        {
            base.OnLateFrame();
            Drawn.Add(Watched!.Position);
        }
    }

    /// <summary>Touches the audio for the first time from inside the physics step, as a crash sound would.</summary>
    private sealed class FirstSoundOnContact : Behaviour
    {
        protected internal override void OnContactBegin(ContactReport contact)
        {
            base.OnContactBegin(contact);
            _ = Runtime!.Audio;
        }
    }

    private static IEnumerable<int[]> Permutations(int[] items) => items.Length <= 1
        ? [items]
        : items.SelectMany(first => Permutations(items.Where(i => i != first).ToArray()).Select(rest => (int[])[first, .. rest]));

    [Fact]
    public void Every_order_of_first_use_gives_the_same_order_of_systems()
    {
        foreach (var order in Permutations([0, 1, 2, 3]))
        {
            using var rt = TestRuntime.Create();
            foreach (int i in order)
            {
                Touches[i](rt);
            }

            Assert.Equal(EngineOrder, rt.Systems.Select(s => s.GetType()));
        }
    }

    [Fact]
    public void A_system_of_game_code_runs_after_the_mixer_and_before_the_physics_in_the_order_added()
    {
        using var rt = TestRuntime.Create();
        _ = rt.Physics;
        var first = new EndOfFrameWatch(new SceneObject("A").Transform);
        var second = new EndOfFrameWatch(new SceneObject("B").Transform);
        rt.AddSystem(first);
        rt.AddSystem(second);
        rt.AddSystem(first);
        _ = rt.Audio;

        Assert.Equal<IRuntimeSystem>([rt.Systems[0], rt.Audio, first, second, rt.Physics], rt.Systems);
    }

    // The mixer and every other system before the physics hear what is drawn, not the simulated pose the physics
    // puts back at its end of frame: once it depended on which of them a scene touched first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_frame_sees_the_drawn_pose_whether_physics_or_audio_came_first(bool physicsFirst)
    {
        using var rt = TestRuntime.Create();
        if (!physicsFirst)
        {
            _ = rt.Audio;
        }

        rt.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScenes.DynamicBox("Glider", Vector3.Zero, Vector3.One);
        body.Velocity = new Vector3(10f, 0f, 0f);
        var watch = new EndOfFrameWatch(body.Transform);
        rt.AddSystem(watch);
        _ = rt.Audio;
        var late = new SceneObject("Watch").AddComponent<LateWatch>();
        late.Watched = body.Transform;

        rt.StepFrames(20, 1f / 144f);

        Assert.Equal(late.Drawn, watch.Seen);
        Assert.NotEqual(body.Position, watch.Seen[^1]);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void A_system_made_inside_the_physics_step_does_not_make_the_physics_step_twice()
    {
        using var rt = TestRuntime.Create();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 0.6f, 0f), Vector3.One, mass: 1f);
        box.SceneObject.AddComponent<FirstSoundOnContact>();
        Assert.Null(rt.GetSystem<Mixer>());

        rt.StepFixed(50);

        Assert.NotNull(rt.GetSystem<Mixer>());
        Assert.Equal(50, rt.Physics.StepCount);
    }
}
