using Karo.Engine.Replay;

namespace Karo.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Takes the whole simulation state of the running scenes between fixed steps (see <see cref="SimulationSnapshot"/>);
    /// pass the snapshot taken last time as <paramref name="into"/> to reuse its buffers.
    /// </summary>
    public SimulationSnapshot CaptureSimulation(SimulationSnapshot? into = null)
    {
        var snapshot = into ?? new SimulationSnapshot();
        snapshot.Capture(this);
        return snapshot;
    }

    /// <summary>Puts the running scenes back to <paramref name="snapshot"/>; the following steps repeat those that followed it.</summary>
    public RestoreResult RestoreSimulation(SimulationSnapshot snapshot) => snapshot.Restore(this);
}
