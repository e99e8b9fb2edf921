/*
 * Tests that hooks run by their class's ExecutionOrder and not by when objects were made. Small
 * behaviours write their type name and hook to a list shared within a test, and the tests compare
 * that list after fixed steps. Add creates them by name. The later tests use the OnFixed callback
 * to add a component in the middle of a pass.
 */
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class ExecutionOrderTests
{
    /// <summary>
    /// Uses GetType, so each entry carries the concrete class's name and LateChild can be told from
    /// its base Late.
    /// </summary>
    private abstract class Logged : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Runs inside the fixed pass, after this component has logged its own entry; tests use it
        /// to change the scene while the pass is under way.
        /// </summary>
        public Action? OnFixed;

        protected internal override void OnStart() => Log.Add(GetType().Name + ".start");

        protected internal override void OnFixedStep()
        {
            Log.Add(GetType().Name + ".fixed");
            OnFixed?.Invoke();
        }

        protected internal override void OnFrame() => Log.Add(GetType().Name + ".frame");

        protected internal override void OnLateFrame() => Log.Add(GetType().Name + ".late");
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Logged
    {
    }

    private sealed class Plain : Logged
    {
    }

    [ExecutionOrder(10)]
    private class Late : Logged
    {
    }

    // Inherits its base's order.
    private sealed class LateChild : Late
    {
    }

    /// <summary>
    /// The object stays inactive until the shared list is in place; otherwise a hook could write to
    /// the component's own list and the entry would be lost. A name that matches none of the first
    /// three gives a LateChild.
    /// </summary>
    private static Logged Add(string type, List<string> log)
    {
        var obj = new SceneObject(type);
        obj.SetActive(false);
        Logged c = type switch
        {
            "Early" => obj.AddComponent<Early>(),
            "Plain" => obj.AddComponent<Plain>(),
            "Late" => obj.AddComponent<Late>(),
            _ => obj.AddComponent<LateChild>(),
        };
        c.Log = log;
        obj.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData("Early,Plain,LateChild")]
    [InlineData("LateChild,Plain,Early")]
    [InlineData("Plain,LateChild,Early")]
    public void HooksAndStartsRunByOrderWhateverTheCreationOrder(string creation)
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        foreach (var type in creation.Split(','))
        {
            Add(type, log);
        }

        rt.StepFixed(1);
        // The expected list is the same for each creation order: all starts come before the first
        // fixed hook, and each kind of hook finishes for all three before the next kind begins.
        string[] types = ["Early", "Plain", "LateChild"];
        Assert.Equal(
            types.Select(t => t + ".start")
                .Concat(types.Select(t => t + ".fixed"))
                .Concat(types.Select(t => t + ".frame"))
                .Concat(types.Select(t => t + ".late")),
            log);
    }

    [Fact]
    public void EqualOrdersKeepTheirTurnAndOneAddedMidPassJoinsTheNextPassInItsPlace()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var first = Add("Late", log);
        Add("LateChild", log);
        Add("Plain", log);
        // Late and LateChild share order 10, so Late, made first, runs first. By the time it adds
        // Early, Plain has already had its turn in this pass.
        first.OnFixed = () =>
        {
            if (!log.Contains("Early.start"))
            {
                Add("Early", log);
            }
        };
        rt.StepFixed(1);
        // This also removes any Early.start logged so far, so the hook may add another Early in
        // the next step. That one would join a later pass, so the four expected entries still
        // hold.
        log.Clear();

        // The early one was made during the first pass, after the plain one had run; it leads from then on.
        rt.StepFixed(1);
        Assert.Equal(["Early.fixed", "Plain.fixed", "Late.fixed", "LateChild.fixed"], log.Where(e => e.EndsWith(".fixed")));
    }

    [Fact]
    public void ComponentRemovedWhileWaitingToJoinNeverRuns()
    {
        using var rt = TestRuntime.Create();
        var log = new List<string>();
        var host = Add("Plain", log);
        host.OnFixed = () =>
        {
            if (!log.Contains("Early.start"))
            {
                var late = Add("Early", log);
                // Disabled in the same hook that made it, before the next pass can take it in.
                late.Enabled = false;
            }
        };
        // The second step is the one that matters: in it the component would have joined. Two
        // Plain.fixed entries show that the passes themselves went on undisturbed.
        rt.StepFixed(2);
        Assert.DoesNotContain("Early.fixed", log);
        Assert.Equal(2, log.Count(e => e == "Plain.fixed"));
    }
}
