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
    private readonly List<Entry> waitingOnRoutine = new(8);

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

    /// <summary><paramref name="reuse"/> when it can serve a later <see cref="Restart"/>, else a new handle that runs nothing yet.</summary>
    public RoutineHandle Reserve(RoutineHandle? reuse, Behaviour owner) =>
        reuse is not null && reuse.Scheduler == this && reuse.Owner == owner ? reuse : new RoutineHandle(this, owner, null) { IsRunning = false };

    /// <summary>
    /// Runs <paramref name="routine"/> on <paramref name="reuse"/> after stopping what it ran; a new handle when there
    /// is none yet or it belongs to another runtime or owner.
    /// </summary>
    public RoutineHandle Restart(RoutineHandle? reuse, Behaviour owner, IEnumerator routine)
    {
        if (reuse is null || reuse.Scheduler != this || reuse.Owner != owner)
        {
            reuse?.Stop();
            return Start(owner, routine);
        }

        reuse.Stop();
        reuse.Rearm(routine);
        Advance(reuse);
        return reuse;
    }

    public void StopAll(Behaviour owner) => StopWhere(new Match(owner, null));

    public void StopAllOf(SceneObject obj) => StopWhere(new Match(null, obj));

    public void RunFrame()
    {
        frame.Run(this, runtime.Time.FrameCount);
        seconds.Run(this, runtime.Time.FrameTimeAsDouble + 1e-6);
        realSeconds.Run(this, runtime.Time.RealtimeSinceStartup + 1e-6);
    }

    public void RunFixedStep() => fixedStep.Run(this, double.PositiveInfinity);

    public void RunEndOfFrame() => endOfFrame.Run(this, double.PositiveInfinity);

    internal void Advance(RoutineHandle h)
    {
        // A routine that restarts its own handle ends this run: what it yields now belongs to no run.
        int run = h.Generation;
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
                if (h.Generation == run)
                {
                    runtime.ReportHookError(h.Owner, "routine", ex);
                    Finish(h);
                }

                return;
            }

            if (h.Generation != run)
            {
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
                            h.WakeAt = runtime.Time.FrameTimeAsDouble + w.Duration;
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
                    waitingOnRoutine.Add(new Entry(h));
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
            // A waiter's own run may have ended meanwhile (stopped, restarted, or a waiter woken before it).
            if (i >= waitingOnRoutine.Count)
            {
                continue;
            }

            var entry = waitingOnRoutine[i];
            if (!entry.IsCurrent)
            {
                waitingOnRoutine.RemoveAt(i);
            }
            else if (entry.Handle.WaitingFor == h)
            {
                var waiter = entry.Handle;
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
            if (i < waitingOnRoutine.Count && match.Of(waitingOnRoutine[i].Handle))
            {
                var entry = waitingOnRoutine[i];
                waitingOnRoutine.RemoveAt(i);
                if (entry.IsCurrent)
                {
                    entry.Handle.Stop();
                }
            }
        }
    }

    /// <summary>Two lists swapped on each run: routines that wait again land in the fresh one.</summary>
    private sealed class WaitList
    {
        private const int InitialCapacity = 32;

        // Room for the routines of a busy scene, so the first one to wait here (a fade, a camera move) grows nothing.
        private List<Entry> current = new(InitialCapacity);
        private List<Entry> running = new(InitialCapacity);

        // Waiting ones, and during a pass those still to be resumed in it.
        public int Count => current.Count + running.Count;

        public void Add(RoutineHandle h) => current.Add(new Entry(h));

        public void Run(RoutineScheduler scheduler, double dueBy)
        {
            (current, running) = (running, current);
            current.Clear();
            for (int i = 0; i < running.Count; i++)
            {
                var entry = running[i];
                if (!entry.IsCurrent)
                {
                    continue;
                }

                var h = entry.Handle;
                if (h.WakeAt > dueBy)
                {
                    current.Add(entry);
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
                var entry = current[i];
                if (!match.Of(entry.Handle))
                {
                    current[kept++] = entry;
                }
                else if (entry.IsCurrent)
                {
                    scratch.Add(entry.Handle);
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
                if (running[i].IsCurrent && match.Of(running[i].Handle))
                {
                    running[i].Handle.Stop();
                }
            }
        }
    }

    /// <summary>A handle waiting in a list, with the run it waits for; an entry of an ended run is skipped and dropped.</summary>
    private readonly struct Entry(RoutineHandle handle)
    {
        private readonly int run = handle.Generation;

        public RoutineHandle Handle => handle;

        public bool IsCurrent => handle.IsRunning && handle.Generation == run;
    }

    /// <summary>Routines of one behaviour, or of every behaviour on one object; a struct, so stopping allocates nothing.</summary>
    private readonly struct Match(Behaviour? owner, SceneObject? obj)
    {
        public bool Of(RoutineHandle h) => owner is not null ? h.Owner == owner : h.Owner.SceneObject == obj;
    }
}
