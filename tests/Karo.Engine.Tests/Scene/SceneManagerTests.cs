/*
 * Covers scene switching through the runtime's scene manager and the static lookups on
 * SceneObject. Scenes are registered as a name with a build callback, then loaded by name or by
 * their position in registration order. A load asked for between frames takes effect before the
 * call returns, while one asked for inside a hook waits until the frame ends. The lookup test
 * shows how inactive objects are left out unless a search asks for them.
 */
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class SceneManagerTests
{
    private sealed class Marker : Behaviour
    {
        public static int Destroyed;

        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void LoadReplacesTheSceneButKeepsPersistentObjects()
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("One", _ => new SceneObject("InOne").AddComponent<Marker>());
        rt.Scenes.Register("Two", _ => new SceneObject("InTwo"));
        rt.Scenes.Load("One");
        var kept = new SceneObject("Kept");
        // Takes the object out of reach of the next load; "InOne", which was built by the scene
        // itself, gets no such treatment and dies with it.
        SceneObject.DontDestroyOnLoad(kept);
        var first = SceneObject.Find("InOne")!;

        rt.StepFixed(1);
        // Position 1 is "Two", the second scene registered. The checks below need no further
        // frame, because no frame is running and the switch is immediate.
        rt.Scenes.Load(1);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.NotNull(SceneObject.Find("InTwo"));
        Assert.Equal("Two", rt.Scenes.ActiveScene.Name);
        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void LoadDuringAFrameHappensAtItsEnd()
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("A", _ => new SceneObject("a"));
        rt.Scenes.Register("B", _ => new SceneObject("b"));
        rt.Scenes.Load("A");
        var loader = new SceneObject("loader").AddComponent<LoadOnFrame>();
        loader.Target = "B";
        rt.Frame(0.02f);
        Assert.Equal("B", rt.Scenes.ActiveScene.Name);
        // The switch comes after the frame's 0.02 s has been counted, so the new scene's clock
        // still reads zero.
        Assert.Equal(0f, rt.Time.TimeSinceLevelLoad, 5);
    }

    private sealed class LoadOnFrame : Behaviour
    {
        public string Target = "";
        public bool SawSwitchMidFrame;

        protected internal override void OnFrame()
        {
            Runtime!.Scenes.Load(Target);
            // Read right after the request, while the frame is still running and the old scene is
            // still the active one.
            SawSwitchMidFrame = Runtime.Scenes.ActiveScene.Name == Target;
        }
    }

    [Theory]
    [InlineData("Nope", "There is no scene named 'Nope'. Scenes: A, B.")]
    [InlineData("5", "There is no scene at position 5; the build list has 2 (0..1): A, B.")]
    public void UnknownSceneNamesWhatExists(string ask, string message)
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.Register("A", _ => { });
        rt.Scenes.Register("B", _ => { });
        var ex = Assert.Throws<SceneNotFoundException>(() =>
        {
            // Numeric text picks the overload that takes a position and other text the one that
            // takes a name, so a single theory covers both messages.
            if (int.TryParse(ask, out int i))
            {
                rt.Scenes.Load(i);
            }
            else
            {
                rt.Scenes.Load(ask);
            }
        });
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void FindByTypeTagAndPath()
    {
        using var rt = TestRuntime.Create();
        var car = new SceneObject("Car") { Tag = "Player" };
        var body = car.CreateChild("Body");
        body.AddComponent<Marker>();
        var hidden = car.CreateChild("Hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Same(car, SceneObject.FindWithTag("Player"));
        Assert.Same(body, SceneObject.Find("Car/Body"));
        Assert.Null(SceneObject.Find("Car/Hidden"));
        Assert.Single(SceneObject.FindObjectsOfType<Marker>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Same(body.GetComponent<Marker>(), car.GetComponentInChildren<Marker>());
        // The search starts at the object itself: Hidden has a Marker but is inactive, and its
        // parent Car has none, so the result is null.
        Assert.Null(hidden.GetComponentInParent<Marker>());
        Assert.Same(hidden.GetComponent<Marker>(), hidden.GetComponentInParent<Marker>(includeInactive: true));
    }
}
