using System.Runtime.InteropServices;

namespace Karo.Engine;

/// <summary>
/// The per-user folders of this run: config (settings) and state (logs). Resolved once at start-up in
/// this order: <c>--config-dir</c>, the <c>KARO_CONFIG_DIR</c> environment variable, the operating
/// system's folder, a folder next to the executable, memory only. An explicit folder (the first two) holds
/// both config and state and is never silently replaced by another one: when it cannot be used the run
/// keeps its settings in memory, so a test or a portable install never writes into the user's real folder.
/// </summary>
public sealed class AppFolders
{
    public const string EnvironmentVariable = "KARO_CONFIG_DIR";

    /// <summary>Folder name next to the executable when the per-user folder is not usable.</summary>
    public const string PortableFolderName = "karo-user";

    private AppFolders(string? config, AppFolderSource configSource, string? state, AppFolderSource stateSource, IReadOnlyList<string> notes)
    {
        ConfigFolder = config;
        ConfigSource = configSource;
        StateFolder = state;
        StateSource = stateSource;
        Notes = notes;
    }

    /// <summary>Where settings live; none when they are kept in memory only.</summary>
    public string? ConfigFolder { get; }

    public AppFolderSource ConfigSource { get; }

    /// <summary>Where logs live (in its logs/ subfolder); none when no log file is written.</summary>
    public string? StateFolder { get; }

    public AppFolderSource StateSource { get; }

    /// <summary>The log file folder, or none.</summary>
    public string? LogsFolder => StateFolder is null ? null : Path.Combine(StateFolder, "logs");

    /// <summary>
    /// Where screenshots taken in the game (F12) go: the user's pictures folder under "Karo"; under an explicit
    /// folder, its "screenshots" subfolder, so a test or a portable install keeps them too; none in memory only.
    /// </summary>
    public string? PicturesFolder { get; private init; }

    /// <summary>Why a folder was not used (each note was also logged as a warning).</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>No folders at all: the headless default, so tests never touch the user's files.</summary>
    public static AppFolders InMemory() => new(null, AppFolderSource.Memory, null, AppFolderSource.Memory, Array.Empty<string>());

    /// <summary>
    /// Resolves the folders. <paramref name="configDir"/> is the <c>--config-dir</c> value (none when not
    /// given). Fallbacks are logged as warnings to <paramref name="logger"/> (the current log when none).
    /// </summary>
    public static AppFolders Resolve(string? configDir = null, Logger? logger = null, AppFolderEnvironment? environment = null)
    {
        var env = environment ?? new AppFolderEnvironment();
        var notes = new List<string>();
        AppFolders result;

        string? fromVariable = env.GetVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configDir))
        {
            result = ResolveExplicit(configDir, "--config-dir", AppFolderSource.CommandLine, env, notes);
        }
        else if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            result = ResolveExplicit(fromVariable, EnvironmentVariable, AppFolderSource.Environment, env, notes);
        }
        else
        {
            var (config, configSource) = ResolveOs("config", OsConfigFolder(env, notes), env, notes);
            var (state, stateSource) = ResolveOs("state", OsStateFolder(env, notes), env, notes);
            result = new AppFolders(config, configSource, state, stateSource, notes)
            {
                PicturesFolder = Under(env.PicturesFolder, "Karo") ?? Under(state, "screenshots"),
            };
        }

        var log = logger ?? Log.Current;
        foreach (var note in notes)
        {
            log.Write(LogLevel.Warning, note);
        }

        return result;
    }

    /// <summary>One line per folder with its source, for the log header.</summary>
    public IEnumerable<string> Describe()
    {
        yield return "config folder: " + Describe(ConfigFolder, ConfigSource);
        yield return "state folder: " + Describe(StateFolder, StateSource);
    }

    private static string Describe(string? folder, AppFolderSource source) => source switch
    {
        AppFolderSource.CommandLine => $"{folder} (from --config-dir)",
        AppFolderSource.Environment => $"{folder} (from {EnvironmentVariable})",
        AppFolderSource.OperatingSystem => $"{folder} (per-user folder)",
        AppFolderSource.NextToExecutable => $"{folder} (next to the executable; the per-user folder was not usable)",
        _ => "none (memory only)",
    };

    private static AppFolders ResolveExplicit(string value, string what, AppFolderSource source, AppFolderEnvironment env, List<string> notes)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            notes.Add($"The {what} folder '{value}' is not a valid path ({ex.Message}); settings are kept in memory only and no log file is written.");
            return new AppFolders(null, AppFolderSource.Memory, null, AppFolderSource.Memory, notes);
        }

        if (!env.IsReadable(folder))
        {
            notes.Add($"The {what} folder '{folder}' cannot be read; settings are kept in memory only and no log file is written.");
            return new AppFolders(null, AppFolderSource.Memory, null, AppFolderSource.Memory, notes);
        }

        if (env.IsWritable(folder))
        {
            return new AppFolders(folder, source, folder, source, notes) { PicturesFolder = Path.Combine(folder, "screenshots") };
        }

        if (Directory.Exists(folder))
        {
            // A read-only folder still gives us the user's settings; saving them reports the failure.
            notes.Add($"The {what} folder '{folder}' is not writable; settings are read from it but cannot be saved, and no log file is written.");
            return new AppFolders(folder, source, null, AppFolderSource.Memory, notes);
        }

        notes.Add($"The {what} folder '{folder}' cannot be created; settings are kept in memory only and no log file is written.");
        return new AppFolders(null, AppFolderSource.Memory, null, AppFolderSource.Memory, notes);
    }

    private static (string?, AppFolderSource) ResolveOs(string kind, string? candidate, AppFolderEnvironment env, List<string> notes)
    {
        if (candidate is not null && env.IsWritable(candidate))
        {
            return (candidate, AppFolderSource.OperatingSystem);
        }

        string portable = Path.Combine(env.ExecutableFolder, PortableFolderName);
        string reason = candidate is null
            ? $"The system gives no per-user {kind} folder"
            : $"The per-user {kind} folder '{candidate}' is not writable";
        if (env.IsWritable(portable))
        {
            notes.Add($"{reason}; using '{portable}' next to the executable.");
            return (portable, AppFolderSource.NextToExecutable);
        }

        notes.Add(kind == "config"
            ? $"{reason} and '{portable}' is not writable either; settings are kept in memory only this run."
            : $"{reason} and '{portable}' is not writable either; no log file is written this run.");
        return (null, AppFolderSource.Memory);
    }

    private static string? OsConfigFolder(AppFolderEnvironment env, List<string> notes)
    {
        if (env.Platform == OSPlatform.Windows)
        {
            return Under(env.RoamingAppData, "Karo");
        }

        if (env.Platform == OSPlatform.OSX)
        {
            return Under(env.HomeFolder, "Library", "Application Support", "Karo");
        }

        return Under(XdgBase(env, "XDG_CONFIG_HOME", notes) ?? Under(env.HomeFolder, ".config"), "karo");
    }

    private static string? OsStateFolder(AppFolderEnvironment env, List<string> notes)
    {
        if (env.Platform == OSPlatform.Windows)
        {
            return Under(env.LocalAppData, "Karo");
        }

        if (env.Platform == OSPlatform.OSX)
        {
            return Under(env.HomeFolder, "Library", "Application Support", "Karo");
        }

        return Under(XdgBase(env, "XDG_STATE_HOME", notes) ?? Under(env.HomeFolder, ".local", "state"), "karo");
    }

    private static string? XdgBase(AppFolderEnvironment env, string variable, List<string> notes)
    {
        string? value = env.GetVariable(variable);
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        if (!Path.IsPathRooted(value))
        {
            notes.Add($"{variable} '{value}' is not an absolute path; ignored.");
            return null;
        }

        return value;
    }

    private static string? Under(string? root, params string[] parts) =>
        string.IsNullOrEmpty(root) ? null : Path.Combine([root, .. parts]);
}
