using System.Diagnostics;

namespace Karo.Engine;

/// <summary>Starts a process; tests replace it to see what would have been started.</summary>
internal interface IProcessStarter
{
    void Start(ProcessStartInfo info);
}
