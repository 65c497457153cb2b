/*
 * Binds each network message of the match controller to the method that handles it. Commands carry
 * a client's request to the server, client calls carry the server's decision to the peers, and
 * target calls answer one connection. A kill runs through several: CmdHit is checked by OnCmdHit
 * and passed on as RpcHit, whose server side may then send RpcDie and RpcSetScore and schedule
 * RpcRestart. The lambdas are static and get the controller as their first argument, so the table
 * holds no instance state.
 */
using Bolvane.Game.Net;
using Bolvane.Game.Ui;
using Bolvane.Net.Protocol;

namespace Bolvane.Game.Core;

// The match controller's protocol. Ids are on the wire: add new ones, never renumber.
public sealed partial class SkirmGameManager
{
    internal static readonly NetCall<SkirmGameManager, uint, uint, int> CmdHitCall =
        NetCall<SkirmGameManager, uint, uint, int>.Command(1, "CmdHit", static (m, f, t, d) => m.OnCmdHit(f, t, d), anyClient: true);
    /// <summary>
    /// Carries the damage, not the resulting life: each peer runs ApplyDamage on its own copy, so
    /// 70 damage on life 100 and shield 50 leaves 80 and 0.
    /// </summary>
    internal static readonly NetCall<SkirmGameManager, uint, uint, int> RpcHitCall =
        NetCall<SkirmGameManager, uint, uint, int>.ClientCall(2, "RpcHit", static (m, f, t, d) => m.RpcHit(f, t, d));
    internal static readonly NetCall<SkirmGameManager, uint, uint> RpcDieCall =
        NetCall<SkirmGameManager, uint, uint>.ClientCall(3, "RpcDie", static (m, f, t) => m.RpcDie(f, t));
    internal static readonly NetCall<SkirmGameManager, int, int> RpcSetScoreCall =
        NetCall<SkirmGameManager, int, int>.ClientCall(4, "RpcSetScore", static (m, team, s) => m.RpcSetScore(team, s));
    internal static readonly NetCall<SkirmGameManager, string?> RpcRestartCall =
        NetCall<SkirmGameManager, string?>.ClientCall(5, "RpcRestart", static (m, map) => m.RpcRestart(map));
    internal static readonly NetCall<SkirmGameManager, uint, string?> CmdChatMessageCall =
        NetCall<SkirmGameManager, uint, string?>.Command(6, "CmdChatMessage", static (m, p, msg) => m.OnCmdChatMessage(p, msg), anyClient: true);
    internal static readonly NetCall<SkirmGameManager, uint, string?> RpcChatMessageCall =
        NetCall<SkirmGameManager, uint, string?>.ClientCall(7, "RpcChatMessage", static (m, p, msg) => m.RpcChatMessage(p, msg));
    internal static readonly NetCall<SkirmGameManager, string?> RpcMessageCall =
        NetCall<SkirmGameManager, string?>.ClientCall(8, "RpcMessage", static (m, n) => m.RpcMessage(n));
    internal static readonly NetCall<SkirmGameManager, string?> RpcMessageRconCall =
        NetCall<SkirmGameManager, string?>.ClientCall(9, "RpcMessageRcon", static (m, n) => m.RpcMessageRcon(n));

    internal static readonly NetCall<SkirmGameManager, MessageType, string?> TargetMessageCall =
        NetCall<SkirmGameManager, MessageType, string?>.TargetCall(10, "TargetMessage", static (m, type, n) => m.OnTargetMessage(type, n));
    /// <summary>
    /// The request may arrive null and its player id is only the client's claim, so OnCmdRcon
    /// checks both before the rate limit and the password.
    /// </summary>
    internal static readonly NetCall<SkirmGameManager, Rcon?> CmdRconCall =
        NetCall<SkirmGameManager, Rcon?>.Command(11, "CmdRcon", static (m, rcon) => m.OnCmdRcon(rcon), anyClient: true);

    /// <summary>
    /// Sends seconds left because start times only mean something on the sender's clock: with a 120
    /// s round and 90 left, a client at time 10 sets its start to -20.
    /// </summary>
    internal static readonly NetCall<SkirmGameManager, float, float> TargetClockCall =
        NetCall<SkirmGameManager, float, float>.TargetCall(12, "TargetClock", static (m, round, map) => m.OnTargetClock(round, map));

    internal static readonly NetCall<SkirmGameManager> RpcBeginCall =
        NetCall<SkirmGameManager>.ClientCall(13, "RpcBegin", static m => m.RpcBegin());

    /// <summary>
    /// Must stay below the calls: static fields initialise in textual order, so a call declared
    /// later would still be null here.
    /// </summary>
    internal static readonly NetProtocol Net = new(
        CmdHitCall, RpcHitCall, RpcDieCall, RpcSetScoreCall, RpcRestartCall, CmdChatMessageCall, RpcChatMessageCall,
        RpcMessageCall, RpcMessageRconCall, TargetMessageCall, CmdRconCall, TargetClockCall, RpcBeginCall);

    protected override NetProtocol Protocol => Net;

    /// <summary>On the server: a message every player sees in the console colour.</summary>
    public void SendRpcMessageRcon(string n) => RpcMessageRconCall.Send(this, n);
}
