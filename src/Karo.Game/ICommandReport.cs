namespace Karo.Game;

/// <summary>What a command (a test drive, a race) reports: a panel for people, JSON for tools.</summary>
internal interface ICommandReport
{
    void WritePanel(TextWriter output);

    void WriteJson(TextWriter output);

    /// <summary>Writes the report as <c>--json</c> asked and gives the command's exit code.</summary>
    int Write(bool json, TextWriter output)
    {
        if (json)
        {
            WriteJson(output);
        }
        else
        {
            WritePanel(output);
        }

        return ExitCodes.Ok;
    }
}
