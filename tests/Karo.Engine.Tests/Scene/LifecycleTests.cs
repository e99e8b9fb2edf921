/*
 * Pins down the order and timing of component hooks across creation, fixed steps, frames,
 * routines, disabling and destruction. Recorder writes a line per hook into a list, which several
 * components can share, so a test compares one exact sequence. Faulty throws from a chosen hook to
 * show how the runtime reacts: by default it rethrows, and with throwOnHookError false it logs the
 * error and switches the component off. Outside a scene build, creation hooks run as soon as an
 * active object gets its component, so set-up order matters.
 */
using System.Collections;
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// The two actions let a test act from inside a hook; they run after the hook's own line is
    /// written, so whatever they cause is logged behind it.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Events = new();
        public string Label = "";
        public Action<Recorder>? OnFrameAction;
        public Action<Recorder>? OnFixedAction;

        private void Add(string e) => Events.Add(Label + e);

        protected internal override void OnCreate() => Add("create");

        protected internal override void OnEnable() => Add("enable");

        protected internal override void OnStart()
        {
            Add("start");
            // Started here and not in OnCreate, so the first endOfFrame line belongs to the frame
            // in which the component starts.
            StartRoutine(EndOfFrame());
        }

        protected internal override void OnFixedStep()
        {
            Add("fixed");
            OnFixedAction?.Invoke(this);
        }

        protected internal override void OnFrame()
        {
            Add("frame");
            OnFrameAction?.Invoke(this);
        }

        protected internal override void OnLateFrame() => Add("late");

        protected internal override void OnDisable() => Add("disable");

        protected internal override void OnDestroy() => Add("destroy");

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                // Yielding before the Add keeps the line out of OnStart; it is written only when
                // the end of the frame resumes the routine.
                yield return Wait.EndOfFrame;
                Add("endOfFrame");
            }
        }
    }

    [Fact]
    public void OneFrameRunsHooksInOrderAndDestroysAtTheEnd()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        rt.Scenes.LoadBuilt("Test", _ =>
        {
            var r = new SceneObject("A").AddComponent<Recorder>();
            // Assigned after AddComponent, yet create and enable still land in this list, because
            // inside a scene build these hooks wait until the callback has returned.
            r.Events = log;
            // Destroying from OnFrame only marks the object: late and endOfFrame still follow
            // before disable and destroy.
            r.OnFrameAction = self => SceneObject.Destroy(self.SceneObject);
        });

        Assert.Equal(["create", "enable"], log);

        // Two fixed steps in one 40 ms frame.
        rt.Frame(0.04f);
        Assert.Equal(
            ["create", "enable", "start", "fixed", "fixed", "frame", "late", "endOfFrame", "disable", "destroy"],
            log);
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Returns with create and enable already logged, so an action a caller sets on the result can
    /// affect only later hooks.
    /// </summary>
    private static Recorder Make(string name, string label, List<string> log)
    {
        // Inactive while the fields are set, so creation and enable land in the shared log.
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Label = label;
        r.Events = log;
        obj.SetActive(true);
        return r;
    }

    [Fact]
    public void ObjectCreatedDuringAFrameStartsBeforeItsFirstStepAndSkipsTheRunningPass()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var spawner = Make("Spawner", "S.", log);
        spawner.OnFrameAction = _ =>
        {
            // Limits the spawning to the first frame; without it a new child would appear in each
            // frame and the second sequence would not hold.
            if (rt.Time.FrameCount == 0)
            {
                Make("Child", "C.", log);
            }
        };

        rt.Frame(0.02f);
        // The child is born during the frame pass, so it misses that frame's fixed and frame
        // hooks, but it starts in time for the late pass.
        Assert.Equal(
            ["S.create", "S.enable", "S.start", "S.fixed", "S.frame", "C.create", "C.enable", "C.start", "S.late", "C.late", "S.endOfFrame", "C.endOfFrame"],
            log);

        log.Clear();
        rt.Frame(0.02f);
        Assert.Equal(["S.fixed", "C.fixed", "S.frame", "C.frame", "S.late", "C.late", "S.endOfFrame", "C.endOfFrame"], log);
    }

    [Fact]
    public void ComponentDisabledMidStepGetsNoFurtherHooksAndStartsOnlyOnce()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var a = Make("A", "A.", log);
        var b = Make("B", "B.", log);
        // A is stepped before B, so B is switched off just ahead of its own turn and logs no fixed
        // line.
        a.OnFixedAction = _ => b.Enabled = false;

        log.Clear();
        rt.Frame(0.02f);
        // B.endOfFrame still appears: disabling a component stops its hooks but not a routine it
        // has already started.
        Assert.Equal(["A.start", "B.start", "A.fixed", "B.disable", "A.frame", "A.late", "A.endOfFrame", "B.endOfFrame"], log);

        a.OnFixedAction = null;
        log.Clear();
        // Enabling logs B.enable at once, before the frame runs, and no second B.start follows.
        b.Enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(["B.enable", "A.fixed", "B.fixed", "A.frame", "B.frame", "A.late", "B.late", "A.endOfFrame", "B.endOfFrame"], log);
    }

    [Fact]
    public void StartWaitsUntilAComponentIsFirstEnabled()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var b = Make("B", "", log);
        b.Enabled = false;
        // Three steps pass without a start line, since a disabled component is not started; its
        // start waits for the frame after it is enabled.
        rt.StepFixed(3);
        Assert.Equal(["create", "enable", "disable"], log);
        b.Enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(["create", "enable", "disable", "enable", "start", "fixed", "frame", "late", "endOfFrame"], log);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsSubtreeAndCreationWaitsForFirstActivation()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = parent.CreateChild("C");
        var r = child.AddComponent<Recorder>();
        // Setting the list late loses nothing here, because the inactive parent holds back the
        // child's creation.
        r.Events = log;
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["create", "enable"], log);
        parent.SetActive(false);
        Assert.Equal(["create", "enable", "disable"], log);
        // The child's own flag is untouched by the parent; only ActiveInHierarchy combines the
        // two.
        Assert.True(child.ActiveSelf);
    }

    /// <summary>Throws from the hook it is told to, every time that hook runs.</summary>
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Compared with the hook's short name, without the On; the empty default matches none, so
        /// such a component does not throw.
        /// </summary>
        public string FailIn = "";
        public int Calls;
        public int RoutineTurns;

        private void Run(string hook)
        {
            // Counted before the throw, so failing calls are included and an unchanged count
            // proves that no hook was called.
            Calls++;
            if (hook == FailIn)
            {
                throw new InvalidOperationException("boom in " + hook);
            }
        }

        protected internal override void OnCreate() => Run("Create");

        protected internal override void OnEnable() => Run("Enable");

        protected internal override void OnStart()
        {
            // The routine starts before Run can throw, so the Start case also shows that a failed
            // component's routine is stopped.
            StartRoutine(Count());
            Run("Start");
        }

        protected internal override void OnFixedStep() => Run("FixedStep");

        protected internal override void OnFrame() => Run("Frame");

        protected internal override void OnLateFrame() => Run("LateFrame");

        private IEnumerator Count()
        {
            while (true)
            {
                RoutineTurns++;
                yield return null;
            }
        }
    }

    // A hook that threw was once logged and called again every frame: 600 frames gave 600 lines with a stack each.
    [Theory]
    [InlineData("Create")]
    [InlineData("Enable")]
    [InlineData("Start")]
    [InlineData("FixedStep")]
    [InlineData("Frame")]
    [InlineData("LateFrame")]
    public void A_hook_that_throws_is_logged_once_with_its_stack_and_its_component_is_switched_off(string hook)
    {
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        // FailIn has to be set before OnCreate runs, or the Create case would have nothing to fail
        // on.
        var bad = TestRuntime.Add<Faulty>("Bad", f => f.FailIn = hook);
        var good = new SceneObject("Good").AddComponent<Recorder>();
        // One step is enough to reach any of the six hooks, so the counts taken next must stay
        // frozen through the other 599.
        rt.StepFixed(1);
        int calls = bad.Calls;
        int turns = bad.RoutineTurns;
        rt.StepFixed(599);

        string line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"[Bad] Faulty.{hook} failed; Faulty is switched off: System.InvalidOperationException: boom in {hook}", line);
        // The stack must name the method that threw, so renaming Run or moving Faulty changes this
        // expected text.
        Assert.Contains(" at Karo.Engine.Tests.Scene.LifecycleTests.Faulty.Run", line);
        Assert.False(bad.Enabled);
        Assert.Equal(calls, bad.Calls);
        Assert.Equal(turns, bad.RoutineTurns);
        // The healthy neighbour gets its frame hook in all 1 + 599 steps, so one failure does not
        // hold up the others.
        Assert.Equal(600, good.Events.Count(e => e == "frame"));
    }

    [Fact]
    public void A_switched_off_component_enabled_again_runs_and_failing_again_goes_off_without_another_line()
    {
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        var bad = TestRuntime.Add<Faulty>("Bad", f => f.FailIn = "Frame");
        rt.StepFixed(5);
        int calls = bad.Calls;

        bad.Enabled = true;
        rt.StepFixed(5);
        Assert.True(bad.Calls > calls);
        // Being off again shows that the Frame hook was reached and threw a second time, while the
        // log keeps only the line from the first failure.
        Assert.False(bad.Enabled);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_test_runtime_rethrows_a_hook_error_at_once()
    {
        using var rt = TestRuntime.Create();
        var bad = TestRuntime.Add<Faulty>("Bad", f => f.FailIn = "Frame");
        var ex = Assert.Throws<InvalidOperationException>(() => rt.Frame(0.02f));
        Assert.Equal("boom in Frame", ex.Message);
        // Rethrowing replaces the switching off, so the component is still enabled after the
        // exception.
        Assert.True(bad.Enabled);
    }

    [Fact]
    public void DestroyedComponentTestsDeadAfterTheFrameAndObjectStays()
    {
        using var rt = TestRuntime.Create();
        var obj = new SceneObject("O");
        var r = obj.AddComponent<Recorder>();
        // Passes the component and not its scene object, so only the component goes, and only once
        // the frame has ended.
        r.OnFrameAction = self => SceneObject.Destroy(self);
        rt.Frame(0.02f);
        Assert.False(EngineObject.IsAlive(r));
        Assert.True(EngineObject.IsAlive(obj));
        Assert.Null(obj.GetComponent<Recorder>());
        // The recorder's list is still readable after destruction, which is how the final disable
        // and destroy lines can be checked.
        Assert.Equal(["create", "enable", "start", "fixed", "frame", "late", "endOfFrame", "disable", "destroy"], r.Events);
    }
}
