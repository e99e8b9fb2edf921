using System.Reflection;

namespace Karo.Net;

/// <summary>The game version a race is for: peers of another version are refused at the handshake.</summary>
public static class NetVersion
{
    public static string Version { get; } = typeof(NetVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>The connection key: a server accepts only clients that present the same one.</summary>
    public static string ConnectionKey { get; } = "karo-race-" + Version;

    /// <summary>The UDP port a server listens on unless told otherwise.</summary>
    public const int DefaultPort = 40750;
}
