/*
 * Ties the player's remote calls and synchronised fields to their numbers, names and handlers. The
 * rest of the class calls Send on a descriptor with the player and the arguments, and its static
 * lambda runs the handler on the receiving copy. For shots, animations and pickups, the owner
 * sends a Cmd call, the server's handler checks or forwards it, and the paired Rpc call replays it
 * on the peers. Net gathers the descriptors into one table, which Protocol hands to the base
 * class.
 */
using System.Numerics;
using Bolvane.Net.Protocol;

namespace Bolvane.Game.Player;

// The player entity's protocol. Ids and bits are on the wire: add new ones, never renumber.
public sealed partial class SkirmPlayer
{
    internal static readonly NetCall<SkirmPlayer, uint> CmdAddPlayerCall =
        NetCall<SkirmPlayer, uint>.Command(1, "CmdAddPlayer", static (p, id) => p.OnCmdAddPlayer(id), anyClient: true);
    /// <summary>
    /// The last two arguments are both int, so swapping them here or at a Send would still compile.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, uint, string?, int, int> RpcAddPlayerCall =
        NetCall<SkirmPlayer, uint, string?, int, int>.ClientCall(2, "RpcAddPlayer", static (p, id, text, terros, counters) => p.RpcAddPlayer(id, text, terros, counters));
    internal static readonly NetCall<SkirmPlayer, string?> CmdSetNameCall =
        NetCall<SkirmPlayer, string?>.Command(3, "CmdSetName", static (p, n) => p.OnCmdSetName(n));
    /// <summary>
    /// Carries whole milliseconds: ReportPing turns 0.25 s into 250. With a limit of 300, the
    /// handler clears the run of high reports at 350 and adds to it at 351.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, int> CmdSetPingCall =
        NetCall<SkirmPlayer, int>.Command(4, "CmdSetPing", static (p, ms) => p.OnCmdSetPing(ms));
    internal static readonly NetCall<SkirmPlayer, int, int> CmdSetTeamCall =
        NetCall<SkirmPlayer, int, int>.Command(5, "CmdSetTeam", static (p, team, look) => p.OnCmdSetTeam(team, look));
    internal static readonly NetCall<SkirmPlayer, int, int> RpcSetTeamCall =
        NetCall<SkirmPlayer, int, int>.ClientCall(6, "RpcSetTeam", static (p, team, look) => p.RpcSetTeam(team, look));
    internal static readonly NetCall<SkirmPlayer, int> CmdSetSlotCall =
        NetCall<SkirmPlayer, int>.Command(7, "CmdSetSlot", static (p, slot) => p.OnCmdSetSlot(slot));
    internal static readonly NetCall<SkirmPlayer, int> RpcSetSlotCall =
        NetCall<SkirmPlayer, int>.ClientCall(8, "RpcSetSlot", static (p, slot) => p.RpcSetSlot(slot), excludeOwner: true);
    internal static readonly NetCall<SkirmPlayer, string?> CmdAddWeaponCall =
        NetCall<SkirmPlayer, string?>.Command(9, "CmdAddWeapon", static (p, w) => p.OnCmdAddWeapon(w));
    internal static readonly NetCall<SkirmPlayer, string?> RpcAddWeaponCall =
        NetCall<SkirmPlayer, string?>.ClientCall(10, "RpcAddWeapon", static (p, w) => p.RpcAddWeapon(w), excludeOwner: true);
    internal static readonly NetCall<SkirmPlayer, string?> CmdRemoveWeaponCall =
        NetCall<SkirmPlayer, string?>.Command(11, "CmdRemoveWeapon", static (p, w) => p.OnCmdRemoveWeapon(w));
    internal static readonly NetCall<SkirmPlayer, string?> RpcRemoveWeaponCall =
        NetCall<SkirmPlayer, string?>.ClientCall(12, "RpcRemoveWeapon", static (p, w) => p.RpcRemoveWeapon(w), excludeOwner: true);
    internal static readonly NetCall<SkirmPlayer, int, int> CmdDropWeaponCall =
        NetCall<SkirmPlayer, int, int>.Command(13, "CmdDropWeapon", static (p, b, c) => p.OnCmdDropWeapon(b, c));
    internal static readonly NetCall<SkirmPlayer, int, int> RpcDropWeaponCall =
        NetCall<SkirmPlayer, int, int>.ClientCall(14, "RpcDropWeapon", static (p, b, c) => p.RpcDropWeapon(b, c), excludeOwner: true);
    /// <summary>
    /// The handler throws on a point out of range or off the map, but only drops a shot over the
    /// rate: a 600 rpm weapon is allowed 11.5 a second.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, Vector3> CmdShootCall =
        NetCall<SkirmPlayer, Vector3>.Command(15, "CmdShoot", static (p, point) => p.OnCmdShoot(point));
    /// <summary>
    /// The owner must stay excluded: RpcShoot runs Shoot, which on the local player would fire
    /// again and send another CmdShoot for a non-zero point.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, Vector3> RpcShootCall =
        NetCall<SkirmPlayer, Vector3>.ClientCall(16, "RpcShoot", static (p, point) => p.RpcShoot(point), excludeOwner: true);
    internal static readonly NetCall<SkirmPlayer, int> CmdAnimCall =
        NetCall<SkirmPlayer, int>.Command(17, "CmdAnim", static (p, anim) => p.OnCmdAnim(anim));
    /// <summary>
    /// The state travels as its int, and RpcAnim ignores a number that AnimState does not define.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, int> RpcAnimCall =
        NetCall<SkirmPlayer, int>.ClientCall(18, "RpcAnim", static (p, anim) => p.RpcAnim(anim), excludeOwner: true);
    internal static readonly NetCall<SkirmPlayer> CmdShootGrenadeCall =
        NetCall<SkirmPlayer>.Command(19, "CmdShootGrenade", static p => p.OnCmdShootGrenade());
    internal static readonly NetCall<SkirmPlayer> RpcShootGrenadeCall =
        NetCall<SkirmPlayer>.ClientCall(20, "RpcShootGrenade", static p => p.RpcShootGrenade());
    internal static readonly NetCall<SkirmPlayer, string?> CmdDisablePickableCall =
        NetCall<SkirmPlayer, string?>.Command(21, "CmdDisablePickable", static (p, n) => p.OnCmdDisablePickable(n));
    /// <summary>
    /// The owner is not excluded, because sending the command hides nothing locally: its own pickup
    /// goes only when this call arrives.
    /// </summary>
    internal static readonly NetCall<SkirmPlayer, string?> RpcDisablePickableCall =
        NetCall<SkirmPlayer, string?>.ClientCall(22, "RpcDisablePickable", static (p, n) => p.RpcDisablePickable(n));

    internal static readonly NetCall<SkirmPlayer> RpcSpawnCall =
        NetCall<SkirmPlayer>.ClientCall(23, "RpcSpawn", static p => p.RpcSpawn());

    /// <summary>
    /// The one field with a change hook, since a new nickname must also rename the entity's object.
    /// </summary>
    internal static readonly NetSyncField<SkirmPlayer, string?> NickField = new(0, "nick", static p => p.nick, static (p, o, n) => p.OnChangeNickHook(o, n));
    internal static readonly NetSyncField<SkirmPlayer, string?> CountryField = new(1, "country", static p => p.country);
    internal static readonly NetSyncField<SkirmPlayer, int> PingField = new(2, "ping", static p => p.ping);

    /// <summary>
    /// Must stay below the descriptors: static initialisers run in textual order, so one declared
    /// further down would still be unset when the table is built.
    /// </summary>
    internal static readonly NetProtocol Net = new(
        CmdAddPlayerCall, RpcAddPlayerCall, CmdSetNameCall, CmdSetPingCall, CmdSetTeamCall, RpcSetTeamCall,
        CmdSetSlotCall, RpcSetSlotCall, CmdAddWeaponCall, RpcAddWeaponCall, CmdRemoveWeaponCall, RpcRemoveWeaponCall,
        CmdDropWeaponCall, RpcDropWeaponCall, CmdShootCall, RpcShootCall, CmdAnimCall, RpcAnimCall,
        CmdShootGrenadeCall, RpcShootGrenadeCall, CmdDisablePickableCall, RpcDisablePickableCall, RpcSpawnCall,
        NickField, CountryField, PingField);

    /// <summary>
    /// One static table serves every player; handlers get their instance as the lambda's first
    /// argument.
    /// </summary>
    protected override NetProtocol Protocol => Net;
}
