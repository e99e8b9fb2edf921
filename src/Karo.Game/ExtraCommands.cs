/*
 * Builds each sub-command only as the root command's loop asks for it, handing all of them the
 * same two writers.
 */
using System.CommandLine;

namespace Karo.Game;

/// <summary>Sub-commands beside playing (tools for people tuning content).</summary>
internal static class ExtraCommands
{
    public static IEnumerable<Command> All(TextWriter output, TextWriter error)
    {
        yield return TestDrive.TestDriveCommand.Create(output, error);
        yield return Simulate.SimulateCommand.Create(output, error);
        yield return Net.ServeCommand.Create(output, error);
    }
}
