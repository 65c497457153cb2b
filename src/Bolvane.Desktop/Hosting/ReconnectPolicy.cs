using Bolvane.Game.Net;
using Bolvane.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// When a bot whose server went away tries again: after 1, 2, 4, 8 and 16 seconds, then it gives up. So does
/// a bot turned away only while others from its address wait to be let in (bots of one process share it).
/// A server that refused the bot for good (a wrong password, a full server) is not asked again, and neither
/// is an address that never answered in the first place. A session that played again starts the count afresh.
/// </summary>
public sealed class ReconnectPolicy(int limit = ReconnectPolicy.DefaultLimit)
{
    public const int DefaultLimit = 5;

    /// <summary>The first wait; each failed attempt doubles it, up to <see cref="LongestDelay"/>.</summary>
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan LongestDelay = TimeSpan.FromSeconds(16);

    public int Limit { get; } = limit;

    /// <summary>Attempts made since the bot last played.</summary>
    public int Attempts { get; private set; }

    /// <summary>True when the session ended because its server stopped or could no longer be reached.</summary>
    public static bool ServerWentAway(ClientSessionEnd end) =>
        end.Title == SkirmNetworkManager.Oups && end.Text is SkirmNetworkManager.ConnectionLostInGameText or SkirmNetworkManager.ServerClosedText;

    /// <summary>True when the server turned the bot away until the connections still waiting from its address are in.</summary>
    public static bool HeldBack(ClientSessionEnd end) =>
        end.Title == SkirmNetworkManager.Nope && end.Text == SkirmNetworkManager.RefusedText(NetServer.HeldRefusal);

    /// <summary>How long to wait before the next attempt after this ending, counting it; null to give up.</summary>
    public TimeSpan? Next(ClientSessionEnd end)
    {
        if (end.GameRan) Attempts = 0;
        // While trying again, a server not up yet answers like an address where nothing listens.
        var unreachable = Attempts > 0 && end.Title == SkirmNetworkManager.Oups && end.Text?.StartsWith(SkirmNetworkManager.ConnectionLostText, StringComparison.Ordinal) == true;
        if (!(ServerWentAway(end) || unreachable || HeldBack(end)) || Attempts >= Limit) return null;
        var delay = TimeSpan.FromTicks(Math.Min(LongestDelay.Ticks, FirstDelay.Ticks << Math.Min(Attempts, 30)));
        Attempts++;
        return delay;
    }
}
