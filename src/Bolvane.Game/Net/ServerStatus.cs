using System.Globalization;
using Bolvane.Game.Core;

namespace Bolvane.Game.Net;

/// <summary>
/// What a status query found out about one server: the address and port it was asked at, whether it
/// answered in time, the round trip in milliseconds as this client measured it, and the server's answer:
/// its description as it wrote it (whose <c>ip</c> is the server's own idea of its public address, not
/// necessarily <see cref="Ip"/>), whether it asks for a join password, and the nicknames of its players,
/// as many as fit one datagram.
/// </summary>
public sealed record ServerStatus(string Ip, int Port, bool Answered, int PingMs, HarbexEntry? Entry, IReadOnlyList<string> PlayerNames, bool Locked = false)
{
    /// <summary>What the ping column shows: the milliseconds, or "-" for a server that did not answer.</summary>
    public string PingText => Answered ? PingMs.ToString(CultureInfo.InvariantCulture) : "-";

    public static ServerStatus Unanswered(string ip, int port) => new(ip, port, false, -1, null, []);
}
