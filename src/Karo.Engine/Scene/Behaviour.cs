using System.Collections;

namespace Karo.Engine;

/// <summary>
/// A component of game code. Adds routines that run over several frames; they belong to this
/// component and end when its object is destroyed or deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Starts a routine; its first part runs at once, up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Runtime ?? throw new InvalidOperationException($"'{Name}' is not in a running scene; routines need one.");
        return rt.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; a finished or missing one is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && handle.Owner == this)
        {
            handle.Stop();
        }
    }

    public void StopAllRoutines() => Runtime?.Routines.StopAll(this);
}
