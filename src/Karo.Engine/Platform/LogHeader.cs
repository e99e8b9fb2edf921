using System.Reflection;
using System.Runtime.InteropServices;

namespace Karo.Engine;

/// <summary>The first lines of a run's log: what ran, where, and which folders it uses.</summary>
public static class LogHeader
{
    public static IEnumerable<string> Lines(AppFolders folders, string? version = null)
    {
        yield return "Karo " + (version ?? GameVersion());
        yield return $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
        yield return $".NET: {RuntimeInformation.FrameworkDescription}";
        foreach (var line in folders.Describe())
        {
            yield return line;
        }

        foreach (var note in folders.Notes)
        {
            yield return "folder note: " + note;
        }
    }

    /// <summary>The informational version of the entry assembly (the game), without a build hash.</summary>
    public static string GameVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(LogHeader).Assembly;
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString();
        if (v is null)
        {
            return "unknown";
        }

        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
