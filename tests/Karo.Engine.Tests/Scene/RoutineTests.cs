/*
 * Tests when routines started on a Behaviour resume, and what ends them. A routine runs at once up
 * to its first yield, and the yielded value then decides the phase or time at which the runtime
 * continues it. The tests step a fresh runtime by whole frames and compare frame counts, times or
 * tick counters with values worked out by hand. Further tests cover the limit on a single long
 * frame and the memory cost of switching objects on and off.
 */
using System.Collections;
using Karo.Engine;

namespace Karo.Engine.Tests.Scene;

public sealed class RoutineTests
{
    /// <summary>
    /// Adds no behaviour of its own; a routine needs a component to own it, and its life is tied to
    /// that component's object.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator Record(List<string> log, Func<GameTime> time, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"{time().FrameCount}:{time().Time:0.00}");
        }
    }

    [Fact]
    public void EachWaitKindResumesAtItsPlace()
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<Host>();
        var log = new List<string>();

        host.StartRoutine(Seq());
        // Sixty frames leave room to spare, since the last entry is logged in frame 28.
        rt.StepFixed(60);

        IEnumerator Seq()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame " + rt.Time.FrameCount);
            // Asked for in frame 1 after that frame's fixed steps, so it resumes in frame 2's
            // fixed phase; the end-of-frame wait that follows is met in the same frame 2.
            yield return Wait.FixedStep;
            log.Add("fixed " + rt.Time.InFixedStep);
            yield return Wait.EndOfFrame;
            log.Add("end " + rt.Time.FrameCount);
            // The wait begins in frame 2 at time 0.06 and is due at 0.56, which is reached in
            // frame 27, as 28 frames of 0.02 s make 0.56.
            yield return Wait.Seconds(0.5f);
            log.Add($"seconds {rt.Time.Time:0.00}");
            // The inner routine runs to its own yield in frame 27 and ends in frame 28, and the
            // outer one continues in that same frame without waiting for another.
            yield return Nested();
            log.Add("after nested " + rt.Time.FrameCount);
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested " + rt.Time.FrameCount);
        }

        // Started outside a frame (frame count 0): the first frame resumes nothing, the second does.
        Assert.Equal(["begin", "frame 1", "fixed True", "end 2", "seconds 0.56", "nested 28", "after nested 28"], log);
    }

    [Fact]
    public void TimeScaleSlowsGameTimeWaitsButNotRealTimeWaits()
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<Host>();
        rt.Time.TimeScale = 0.5f;
        // Null until the wait is over, so a routine that never finishes cannot pass for one that
        // finished in frame 0.
        int? gameDone = null, realDone = null;
        host.StartRoutine(WaitThen(Wait.Seconds(1f), () => gameDone = rt.Time.FrameCount));
        host.StartRoutine(WaitThen(Wait.RealSeconds(1f), () => realDone = rt.Time.FrameCount));
        int fixedSteps = 0;
        for (int i = 0; i < 120; i++)
        {
            long before = rt.Time.FixedStepCount;
            rt.Frame(0.02f);
            fixedSteps += (int)(rt.Time.FixedStepCount - before);
        }

        // Frame k (from 0) ends at (k + 1) * 20 ms of real time, half that of game time.
        Assert.Equal(49, realDone);
        Assert.Equal(99, gameDone);
        // 120 frames of 0.02 s at half speed make 1.2 s of game time, which is 60 fixed steps of
        // 0.02 s.
        Assert.Equal(60, fixedSteps);

        static IEnumerator WaitThen(Wait w, Action done)
        {
            yield return w;
            done();
        }
    }

    [Fact]
    public void StoppedRoutinesAndRoutinesOfDestroyedObjectsEnd()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("A").AddComponent<Host>();
        var b = new SceneObject("B").AddComponent<Host>();
        int ticksA = 0, ticksB = 0;
        var handle = a.StartRoutine(Forever(() => ticksA++));
        b.StartRoutine(Forever(() => ticksB++));
        // Owned by A, which stays alive, so this routine can end only because the one it waits for
        // was stopped.
        var waiter = a.StartRoutine(WaitFor(handle));

        rt.StepFixed(3);
        a.StopRoutine(handle);
        SceneObject.Destroy(b.SceneObject);
        rt.StepFixed(3);

        Assert.False(handle.IsRunning);
        Assert.False(waiter.IsRunning);
        // Three frames give two ticks because the first frame after the start resumes nothing; the
        // three frames after the stop add none.
        Assert.Equal(2, ticksA);
        Assert.Equal(2, ticksB);

        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }

        static IEnumerator WaitFor(RoutineHandle other)
        {
            yield return other;
        }
    }

    [Fact]
    public void RoutinesOfAnObjectDeactivatedMidPassDoNotResume()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("A").AddComponent<Host>();
        var b = new SceneObject("B").AddComponent<Host>();
        var c = new SceneObject("C").AddComponent<Host>();
        int ticksB = 0, ticksC = 0;
        a.StartRoutine(DeactivateNextFrame(b.SceneObject));
        b.StartRoutine(Tick(() => ticksB++));
        c.StartRoutine(Tick(() => ticksC++));

        // Frame 0 resumes nothing, so A's switch-off falls in frame 1, and C ticks in frames 1 and
        // 2.
        rt.StepFixed(3);

        // A resumes first in the same pass and switches B off before B's turn.
        Assert.Equal(0, ticksB);

        // The same routine on an object left on runs in that pass and the next one.
        Assert.Equal(2, ticksC);

        static IEnumerator DeactivateNextFrame(SceneObject target)
        {
            yield return null;
            target.SetActive(false);
        }

        static IEnumerator Tick(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }
    }

    [Fact]
    public void LongFrameIsClampedAndStepsStayFixed()
    {
        using var rt = TestRuntime.Create();
        rt.Frame(5f);
        // The 5 s frame is cut to a third of a second, which holds 16 steps of 0.02 s (0.32 s); a
        // 17th would need 0.34 s.
        Assert.Equal(16, rt.Time.FixedStepCount);
        Assert.Equal(1f / 3f, rt.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Switching_an_object_off_and_on_while_other_routines_run_allocates_nothing()
    {
        using var rt = TestRuntime.Create();
        var busy = new SceneObject("Busy").AddComponent<Host>();
        busy.StartRoutine(Forever());
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent<Host>().StartRoutine(Forever());
        rt.StepFrames(2, 0.02f);

        // A lamp blinking on and off stops its object's routines each time; other routines keep running.
        long bytes = SteadyAllocation.Bytes(200, () =>
        {
            lamp.SetActive(false);
            lamp.SetActive(true);
        });

        Assert.Equal(0, bytes);
        // Only the busy object's routine is left: the lamp's ended at the first switch-off, and
        // switching the lamp on again does not restart it.
        Assert.Equal(1, rt.Routines.RunningCount);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
