using System.Collections;

namespace Karo.Engine;

/// <summary>
/// A routine a component restarts on events (a colour blend, a fade, a camera move): held once, it runs one routine
/// at a time on the same handle, so a restart allocates nothing here. Pair it with an enumerator the component
/// resets to make the restart free of garbage. Stopping follows the owner's routines (destroyed or deactivated
/// object, <see cref="Behaviour.StopAllRoutines"/>).
/// </summary>
public sealed class RestartableRoutine(Behaviour owner)
{
    // Never handed out: nobody else can stop or wait on a run, so reusing it for the next one is safe.
    private RoutineHandle? handle;

    public Behaviour Owner { get; } = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>True while the last started routine runs.</summary>
    public bool IsRunning => handle is { IsRunning: true };

    /// <summary>
    /// Makes the handle now, at set-up, so the first start allocates nothing either (a one-off that belongs to the
    /// scene's loading, not to the moment a player drives into a sign). Needs the owner in a running scene.
    /// </summary>
    public void Prepare()
    {
        var rt = Owner.Runtime ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a running scene; routines need one.");
        handle = rt.Routines.Reserve(handle, Owner);
    }

    /// <summary>Stops the routine in progress, if any, and starts <paramref name="routine"/>; its first part runs at once.</summary>
    public void Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Owner.Runtime ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a running scene; routines need one.");
        handle = rt.Routines.Restart(handle, Owner, routine);
    }

    /// <summary>Stops the routine in progress; nothing happens when none runs.</summary>
    public void Stop() => handle?.Stop();
}
