using LiteNetLib;

namespace Karo.Net.Links;

/// <summary>
/// Keeps LiteNetLib's own console lines (a bind failure's stack trace among them) out of the player's terminal:
/// each failure reaches the player once, as the game's own line, from where it is handled.
/// </summary>
internal sealed class QuietNetLog : INetLogger
{
    public static void Install() => NetDebug.Logger = new QuietNetLog();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
