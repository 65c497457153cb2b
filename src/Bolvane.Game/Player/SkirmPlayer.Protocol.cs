using Bolvane.Net.Protocol;

namespace Bolvane.Game.Player;

// The player entity's protocol. Ids and bits are on the wire: add new ones, never renumber.
public sealed partial class SkirmPlayer
{
    internal static readonly NetSyncField<SkirmPlayer, string?> NickField = new(0, "nick", static p => p.nick);
    internal static readonly NetSyncField<SkirmPlayer, string?> CountryField = new(1, "country", static p => p.country);
    internal static readonly NetSyncField<SkirmPlayer, int> PingField = new(2, "ping", static p => p.ping);

    internal static readonly NetProtocol Net = new(NickField, CountryField, PingField);

    protected override NetProtocol Protocol => Net;
}
