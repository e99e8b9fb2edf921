/*
 * Fixes the rules of Singleton: the first instance wins, a duplicate removes its own component but
 * leaves its object, and the registration belongs to the current runtime. Director counts its hook
 * calls, which lets the tests tell a duplicate that was removed from one that ran first. The tests
 * cover duplicates made during a scene build, within a fixed step and across a scene load.
 */
using Karo.Engine;

namespace Karo.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Director : Singleton<Director>
    {
        public int Awakened;
        public int Started;
        public int Steps;

        protected override void AwakeSingleton()
        {
            base.AwakeSingleton();
            Awakened++;
        }

        protected override void OnStart()
        {
            base.OnStart();
            Started++;
        }

        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            Steps++;
        }
    }

    private sealed class Other : Singleton<Other>;

    // Adds a Director to a new object from inside a frame, where destruction is deferred.
    private sealed class Spawner : Behaviour
    {
        public Director? Spawned;

        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            // The reference stays set after the Director is destroyed, so only one is ever spawned
            // and the test can still inspect it.
            Spawned ??= new SceneObject("late").AddComponent<Director>();
        }
    }

    private static Runtime NewRuntime() => TestRuntime.Create();

    [Fact]
    public void A_second_instance_removes_only_itself_and_never_runs()
    {
        using var rt = NewRuntime();
        Director? first = null;
        Spawner? spawner = null;
        SceneObject? second = null;
        rt.Scenes.LoadBuilt("s", _ =>
        {
            first = new SceneObject("a").AddComponent<Director>();
            second = new SceneObject("b");
            // This duplicate shares its object with an Other, which must survive and register as
            // usual.
            second.AddComponent<Director>();
            second.AddComponent<Other>();
            spawner = new SceneObject("spawner").AddComponent<Spawner>();
        });
        rt.StepFixed(3);

        Assert.Same(first, Director.Instance);
        Assert.Equal(1, first!.Awakened);
        Assert.Equal(1, first.Started);
        Assert.Equal(3, first.Steps);

        Assert.Null(second!.GetComponent<Director>());
        Assert.NotNull(second.GetComponent<Other>());
        Assert.Same(second.GetComponent<Other>(), Other.Instance);
        Assert.False(second.IsDestroyed);

        var late = spawner!.Spawned!;
        Assert.True(late.IsDestroyed);
        // Since destruction waits within a frame, the late duplicate exists for a while; zero
        // counts prove that none of its hooks ran meanwhile.
        Assert.Equal((0, 0, 0), (late.Awakened, late.Started, late.Steps));
        Assert.False(late.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_none_and_a_new_one_registers()
    {
        using var rt = NewRuntime();
        Assert.Null(Director.Instance);
        var first = new SceneObject("a").AddComponent<Director>();
        // Destroyed outside a frame, so Instance must read as null at once, without a step in
        // between.
        SceneObject.Destroy(first.SceneObject);
        Assert.Null(Director.Instance);

        var next = new SceneObject("b").AddComponent<Director>();
        Assert.Same(next, Director.Instance);
        Assert.Equal(1, next.Awakened);
    }

    [Fact]
    public void Each_runtime_has_its_own_instance()
    {
        using var a = NewRuntime();
        var inA = new SceneObject("a").AddComponent<Director>();

        // Creating a runtime also makes it current, which is why Instance turns null here although
        // the first runtime still holds its Director.
        using var b = NewRuntime();
        Assert.Null(Director.Instance);
        var inB = new SceneObject("b").AddComponent<Director>();
        Assert.Same(inB, Director.Instance);
        Assert.Equal(1, inB.Awakened);

        a.MakeCurrent();
        Assert.Same(inA, Director.Instance);
    }

    [Fact]
    public void Dont_destroy_on_load_keeps_the_instance_across_a_scene_load()
    {
        using var rt = NewRuntime();
        Director? kept = null;
        rt.Scenes.LoadBuilt("one", _ =>
        {
            kept = new SceneObject("a").AddComponent<Director>();
            // Set after AddComponent has returned, so the flag has to be honoured at load time.
            kept.dontDestroyOnLoad = true;
            new SceneObject("b").AddComponent<Other>();
        });
        // Held in a local because Instance is null after the next load, when the test still needs
        // the old object.
        var other = Other.Instance;

        // The new scene brings its own Director, which must give way to the kept one.
        rt.Scenes.LoadBuilt("two", _ => new SceneObject("c").AddComponent<Director>());

        Assert.Same(kept, Director.Instance);
        Assert.Null(Other.Instance);
        Assert.True(other!.IsDestroyed);
    }
}
