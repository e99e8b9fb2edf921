/*
 * Pins down the order in which a runtime calls the hooks of a Behaviour, and when creation, start,
 * disabling and destruction take effect. Recorder appends an entry to a list for each hook, and
 * for each end-of-frame wait its routine resumes from. Tests advance the runtime frame by frame
 * and compare the whole list, so a missing, extra or misplaced call fails. Sharing one list
 * between recorders, told apart by Label, also shows the order across components.
 */
using System.Collections;
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Hooks that run before a test swaps in its own list write to this one, so the moment of
        /// the swap decides which entries the test sees.
        /// </summary>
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
            // The routine runs to its first wait inside OnStart, so its first "endOfFrame" entry
            // falls in the same frame as "start".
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
            // Assigned after AddComponent and still in time: while a scene is being built, create
            // and enable are held back until the callback returns.
            r.Events = log;
            // Destruction requested in the frame hook waits for the end of the frame, so "late"
            // and "endOfFrame" still come before "disable" and "destroy".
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
    /// SetActive(true) runs create and enable at once, so both entries are in the log when this
    /// returns; callers either expect them first or clear the log.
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
            // The count is still 0 while the first frame runs and 1 in the next, so just one child
            // is made.
            if (rt.Time.FrameCount == 0)
            {
                Make("Child", "C.", log);
            }
        };

        rt.Frame(0.02f);
        // The child appears during the frame pass, so it misses that frame's "fixed" and "frame",
        // but it is started in time for the late pass.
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
        // A was made first and steps first, so B is switched off before its own turn in the same
        // fixed pass.
        a.OnFixedAction = _ => b.Enabled = false;

        log.Clear();
        rt.Frame(0.02f);
        // "B.endOfFrame" still appears: disabling a component silences its step hooks but does not
        // stop the routines it started.
        Assert.Equal(["A.start", "B.start", "A.fixed", "B.disable", "A.frame", "A.late", "A.endOfFrame", "B.endOfFrame"], log);

        a.OnFixedAction = null;
        log.Clear();
        b.Enabled = true;
        rt.Frame(0.02f);
        // "B.enable" comes from the setter, before the frame begins, and no second "B.start"
        // follows because B had already started.
        Assert.Equal(["B.enable", "A.fixed", "B.fixed", "A.frame", "B.frame", "A.late", "B.late", "A.endOfFrame", "B.endOfFrame"], log);
    }

    [Fact]
    public void StartWaitsUntilAComponentIsFirstEnabled()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var b = Make("B", "", log);
        b.Enabled = false;
        // Three steps pass while the component is disabled, and they bring neither "start" nor
        // "fixed".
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
        // The parent is off, so no hook has run yet and the swap loses no entries.
        r.Events = log;
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["create", "enable"], log);
        parent.SetActive(false);
        Assert.Equal(["create", "enable", "disable"], log);
        // Only the effective state follows the parent; the child's own flag keeps its value, which
        // lets it come back when the parent does.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void HookErrorsAreLoggedAndTheFrameGoesOn()
    {
        // With throwing turned off, a failing hook is written to the log as an error instead of
        // ending the frame with an exception.
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        var bad = new SceneObject("Bad").AddComponent<Recorder>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("Good").AddComponent<Recorder>();
        rt.Frame(0.02f);
        Assert.Contains("frame", good.Events);
        // The message names the object, the component type and the hook without its "On" prefix.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Bad] Recorder.Frame failed", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedComponentTestsDeadAfterTheFrameAndObjectStays()
    {
        using var rt = TestRuntime.Create();
        var obj = new SceneObject("O");
        var r = obj.AddComponent<Recorder>();
        // Passing the component rather than its SceneObject removes just the component.
        r.OnFrameAction = self => SceneObject.Destroy(self);
        rt.Frame(0.02f);
        Assert.False(EngineObject.IsAlive(r));
        Assert.True(EngineObject.IsAlive(obj));
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal(["create", "enable", "start", "fixed", "frame", "late", "endOfFrame", "disable", "destroy"], r.Events);
    }
}
