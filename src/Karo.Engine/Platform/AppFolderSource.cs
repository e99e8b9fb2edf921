namespace Karo.Engine;

/// <summary>Where a resolved folder came from.</summary>
public enum AppFolderSource
{
    /// <summary>The <c>--config-dir</c> value.</summary>
    CommandLine,

    /// <summary>The <c>KARO_CONFIG_DIR</c> environment variable.</summary>
    Environment,

    /// <summary>The operating system's per-user folder.</summary>
    OperatingSystem,

    /// <summary>A folder next to the executable, because the per-user folder was not usable.</summary>
    NextToExecutable,

    /// <summary>No folder: nothing is written to disk this run.</summary>
    Memory,
}
