using System.Collections;
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class RestartableRoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>Counts frames for a given number of frames; reset and reused like a component's blend.</summary>
    private sealed class Countdown : IEnumerator
    {
        private int left;

        public int Ticks { get; private set; }

        public object? Current => null;

        public Countdown Begin(int frames)
        {
            left = frames;
            return this;
        }

        public bool MoveNext()
        {
            if (left <= 0)
            {
                return false;
            }

            left--;
            Ticks++;
            return true;
        }

        public void Reset() => left = 0;
    }

    private static IEnumerator Ticking(Action tick, object? wait)
    {
        while (true)
        {
            yield return wait;
            tick();
        }
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    public static TheoryData<string> OldWaits => ["frame", "seconds", "end of frame", "fixed step", "routine", "nested"];

    [Theory]
    [MemberData(nameof(OldWaits))]
    public void A_restart_ends_the_old_run_wherever_it_waits_and_the_new_run_resumes_once_a_frame(string oldWait)
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<Host>();
        var other = new SceneObject("O").AddComponent<Host>();
        var slot = new RestartableRoutine(host);
        int oldTicks = 0, newTicks = 0;
        var blocker = other.StartRoutine(Forever());
        object? wait = oldWait switch
        {
            "frame" => null,
            "seconds" => Wait.Seconds(0.05f),
            "end of frame" => Wait.EndOfFrame,
            "fixed step" => Wait.FixedStep,
            "routine" => blocker,
            _ => Ticking(() => oldTicks++, null),
        };
        slot.Start(Ticking(() => oldTicks++, wait));
        rt.StepFrames(1, 0.02f);
        oldTicks = 0;

        // Same list as the old run when it waited a frame: without the run check its entry would resume the new one too.
        slot.Start(Ticking(() => newTicks++, null));
        rt.StepFrames(10, 0.02f);
        blocker.Stop();
        rt.StepFrames(2, 0.02f);

        // Started between frames: the first of the 12 frames resumes nothing.
        Assert.Equal(0, oldTicks);
        Assert.Equal(11, newTicks);
        Assert.True(slot.IsRunning);
    }

    [Fact]
    public void Stop_deactivation_and_a_restart_from_inside_the_routine_keep_one_run()
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<Host>();
        var slot = new RestartableRoutine(host);
        var log = new List<string>();

        slot.Start(Ticking(() => log.Add("a"), null));
        rt.StepFrames(3, 0.02f);
        slot.Stop();
        rt.StepFrames(2, 0.02f);
        Assert.False(slot.IsRunning);

        // The routine restarts its own slot: the old run finishes its current step only, the new one runs to its end.
        slot.Start(SelfRestart());
        rt.StepFrames(4, 0.02f);
        Assert.False(slot.IsRunning);

        slot.Start(Ticking(() => log.Add("c"), null));
        rt.StepFrames(2, 0.02f);
        host.SceneObject.SetActive(false);
        rt.StepFrames(2, 0.02f);
        Assert.False(slot.IsRunning);

        Assert.Equal(["a", "a", "rest of step", "b1", "c"], log);

        IEnumerator SelfRestart()
        {
            yield return null;
            slot.Start(Once());
            log.Add("rest of step");
            yield return null;
            log.Add("never");
        }

        IEnumerator Once()
        {
            yield return null;
            log.Add("b1");
        }
    }

    [Fact]
    public void Restarting_a_reset_enumerator_allocates_nothing_and_finishes_each_run()
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<Host>();
        var slot = new RestartableRoutine(host);
        var countdown = new Countdown();
        slot.Start(countdown.Begin(3));
        rt.StepFrames(5, 0.02f);
        Assert.False(slot.IsRunning);
        Assert.Equal(3, countdown.Ticks);

        // Half of the restarts cut a run short, the others start after it ended.
        int i = 0;
        long bytes = SteadyAllocation.Bytes(200, () =>
        {
            slot.Start(countdown.Begin(2));
            rt.StepFrames(++i % 2 == 0 ? 1 : 3, 0.02f);
        });

        Assert.Equal(0, bytes);
        Assert.True(rt.Routines.RunningCount <= 1);

        // A slot prepared at set-up allocates nothing on its first start either.
        var prepared = new RestartableRoutine(new SceneObject("P").AddComponent<Host>());
        prepared.Prepare();
        var first = new Countdown();
        long before = GC.GetAllocatedBytesForCurrentThread();
        prepared.Start(first.Begin(2));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        rt.StepFrames(4, 0.02f);
        Assert.Equal(2, first.Ticks);
        Assert.False(prepared.IsRunning);
    }
}
