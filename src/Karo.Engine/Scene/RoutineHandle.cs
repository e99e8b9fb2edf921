using System.Collections;

namespace Karo.Engine;

/// <summary>A running routine. Keep it to stop the routine or to wait for it.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Stack = new();

    private readonly RoutineScheduler scheduler;

    internal RoutineHandle(RoutineScheduler scheduler, Behaviour owner, IEnumerator routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal double WakeAt;

    internal RoutineHandle? WaitingFor;

    /// <summary>Ends the routine; routines waiting for it go on.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            scheduler.Finish(this);
        }
    }
}
