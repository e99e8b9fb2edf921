using System.Collections;

namespace Karo.Engine;

/// <summary>Runs routines at their waits. Lists are swapped, never reallocated, so resuming costs no allocation.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    private readonly WaitList frame = new();
    private readonly WaitList fixedStep = new();
    private readonly WaitList endOfFrame = new();
    private readonly WaitList seconds = new();
    private readonly WaitList realSeconds = new();
    private readonly List<RoutineHandle> waitingOnRoutine = new();

    // Matches taken out of a list while they are stopped; a stop that stops others in turn gets its own.
    private readonly List<RoutineHandle> stopScratch = new();
    private bool stopping;

    public int RunningCount => frame.Count + fixedStep.Count + endOfFrame.Count + seconds.Count + realSeconds.Count + waitingOnRoutine.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        var handle = new RoutineHandle(this, owner, routine);
        Advance(handle);
        return handle;
    }

    public void StopAll(Behaviour owner) => StopWhere(new Match(owner, null));

    public void StopAllOf(SceneObject obj) => StopWhere(new Match(null, obj));

    public void RunFrame()
    {
        frame.Run(this, runtime.Time.FrameCount);
        seconds.Run(this, runtime.Time.FrameTime + 1e-6);
        realSeconds.Run(this, runtime.Time.RealtimeSinceStartup + 1e-6);
    }

    public void RunFixedStep() => fixedStep.Run(this, double.PositiveInfinity);

    public void RunEndOfFrame() => endOfFrame.Run(this, double.PositiveInfinity);

    internal void Advance(RoutineHandle h)
    {
        while (h.IsRunning)
        {
            var top = h.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                runtime.ReportHookError(h.Owner, "routine", ex);
                Finish(h);
                return;
            }

            if (!h.IsRunning)
            {
                Finish(h);
                return;
            }

            if (!moved)
            {
                if (!h.Pop())
                {
                    Finish(h);
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    h.WakeAt = runtime.Time.FrameCount + 1;
                    frame.Add(h);
                    return;
                case Wait w:
                    switch (w.Kind)
                    {
                        case WaitKind.Frame:
                            h.WakeAt = runtime.Time.FrameCount + 1;
                            frame.Add(h);
                            break;
                        case WaitKind.FixedStep:
                            fixedStep.Add(h);
                            break;
                        case WaitKind.EndOfFrame:
                            endOfFrame.Add(h);
                            break;
                        case WaitKind.Seconds:
                            h.WakeAt = runtime.Time.FrameTime + w.Duration;
                            seconds.Add(h);
                            break;
                        default:
                            h.WakeAt = runtime.Time.RealtimeSinceStartup + w.Duration;
                            realSeconds.Add(h);
                            break;
                    }

                    return;
                case IEnumerator nested:
                    h.Push(nested);
                    continue;
                case RoutineHandle other when other.IsRunning && other != h:
                    h.WaitingFor = other;
                    waitingOnRoutine.Add(h);
                    return;
                case RoutineHandle:
                    continue;
                default:
                    // Any other value waits for the next frame.
                    h.WakeAt = runtime.Time.FrameCount + 1;
                    frame.Add(h);
                    return;
            }
        }
    }

    internal void Finish(RoutineHandle h)
    {
        h.IsRunning = false;
        h.Clear();
        for (int i = waitingOnRoutine.Count - 1; i >= 0; i--)
        {
            var waiter = waitingOnRoutine[i];
            if (waiter.WaitingFor == h)
            {
                waitingOnRoutine.RemoveAt(i);
                waiter.WaitingFor = null;
                Advance(waiter);
            }
        }
    }

    private void StopWhere(in Match match)
    {
        // Every deactivated or destroyed object asks; most have nothing running, and then nothing is scanned.
        if (RunningCount == 0)
        {
            return;
        }

        bool nested = stopping;
        stopping = true;
        var scratch = nested ? new List<RoutineHandle>() : stopScratch;
        try
        {
            frame.StopWhere(match, scratch);
            fixedStep.StopWhere(match, scratch);
            endOfFrame.StopWhere(match, scratch);
            seconds.StopWhere(match, scratch);
            realSeconds.StopWhere(match, scratch);
        }
        finally
        {
            stopping = nested;
        }

        for (int i = waitingOnRoutine.Count - 1; i >= 0; i--)
        {
            if (i < waitingOnRoutine.Count && match.Of(waitingOnRoutine[i]))
            {
                var h = waitingOnRoutine[i];
                waitingOnRoutine.RemoveAt(i);
                h.Stop();
            }
        }
    }

    /// <summary>Two lists swapped on each run: routines that wait again land in the fresh one.</summary>
    private sealed class WaitList
    {
        private List<RoutineHandle> current = new();
        private List<RoutineHandle> running = new();

        // Waiting ones, and during a pass those still to be resumed in it.
        public int Count => current.Count + running.Count;

        public void Add(RoutineHandle h) => current.Add(h);

        public void Run(RoutineScheduler scheduler, double dueBy)
        {
            (current, running) = (running, current);
            current.Clear();
            for (int i = 0; i < running.Count; i++)
            {
                var h = running[i];
                if (!h.IsRunning)
                {
                    continue;
                }

                if (h.WakeAt > dueBy)
                {
                    current.Add(h);
                    continue;
                }

                scheduler.Advance(h);
            }

            running.Clear();
        }

        public void StopWhere(in Match match, List<RoutineHandle> scratch)
        {
            // Stopping wakes waiters, which may add to this list: take the matches out first.
            scratch.Clear();
            int kept = 0;
            for (int i = 0; i < current.Count; i++)
            {
                var h = current[i];
                if (match.Of(h))
                {
                    scratch.Add(h);
                }
                else
                {
                    current[kept++] = h;
                }
            }

            current.RemoveRange(kept, current.Count - kept);
            foreach (var h in scratch)
            {
                h.Stop();
            }

            // A pass in progress skips stopped routines, so the ones it has still to resume are only marked.
            for (int i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning && match.Of(running[i]))
                {
                    running[i].Stop();
                }
            }
        }
    }

    /// <summary>Routines of one behaviour, or of every behaviour on one object; a struct, so stopping allocates nothing.</summary>
    private readonly struct Match(Behaviour? owner, SceneObject? obj)
    {
        public bool Of(RoutineHandle h) => owner is not null ? h.Owner == owner : h.Owner.SceneObject == obj;
    }
}
