using System.Collections;

namespace Karo.Engine;

/// <summary>A running routine. Keep it to stop the routine or to wait for it.</summary>
public sealed class RoutineHandle
{
    private readonly RoutineScheduler scheduler;

    // The routine running now; the ones it was yielded from wait below it. Most routines never nest, so the
    // stack is made only when one does: starting a routine costs only this handle besides its iterator.
    private Stack<IEnumerator>? outer;

    internal RoutineHandle(RoutineScheduler scheduler, Behaviour owner, IEnumerator? routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Top = routine;
    }

    internal IEnumerator? Top { get; private set; }

    internal RoutineScheduler Scheduler => scheduler;

    public Behaviour Owner { get; }

    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal double WakeAt;

    internal RoutineHandle? WaitingFor;

    /// <summary>
    /// Counts the runs of a handle that is restarted (<see cref="RestartableRoutine"/>). The scheduler's lists note the
    /// run they were given, so an entry left over from a stopped run never resumes the run after it.
    /// </summary>
    internal int Generation;

    /// <summary>Makes a finished or stopped handle run <paramref name="routine"/> as a new run.</summary>
    internal void Rearm(IEnumerator routine)
    {
        Generation++;
        Top = routine;
        WaitingFor = null;
        WakeAt = 0;
        IsRunning = true;
    }

    internal void Push(IEnumerator nested)
    {
        if (Top is not null)
        {
            (outer ??= new Stack<IEnumerator>()).Push(Top);
        }

        Top = nested;
    }

    /// <summary>Drops the finished top routine; false when none is left.</summary>
    internal bool Pop()
    {
        Top = outer is { Count: > 0 } ? outer.Pop() : null;
        return Top is not null;
    }

    internal void Clear()
    {
        Top = null;
        outer?.Clear();
    }

    /// <summary>Ends the routine; routines waiting for it go on.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            scheduler.Finish(this);
        }
    }
}
