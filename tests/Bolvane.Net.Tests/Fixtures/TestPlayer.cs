/*
 * A networked behaviour whose static descriptors declare its calls, fields and custom state, and
 * whose lists record what ran on each copy. The public Cmd and Rpc methods only send through a
 * descriptor; the lambda in that descriptor is what runs on receipt. A shout is recorded and then
 * sent on through RpcShoutCall, while a ping goes back to its sender as a pong.
 */
using System.Numerics;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>A player entity for the session tests: a relayed shout, a ping answered to the sender alone, two fields, a position.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    /// <summary>
    /// Without anyClient this command is refused from a connection that does not own the player.
    /// </summary>
    public static readonly NetCall<TestPlayer, string?> CmdShoutCall = NetCall<TestPlayer, string?>.Command(1, "CmdShout", static (p, s) => p.OnCmdShout(s));
    public static readonly NetCall<TestPlayer, string?> RpcShoutCall = NetCall<TestPlayer, string?>.ClientCall(2, "RpcShout", static (p, s) => p.Heard.Add("shout:" + s), excludeOwner: true);
    /// <summary>
    /// anyClient lets a connection ping a player it does not own, which BadInputTests uses to see
    /// that the host still serves.
    /// </summary>
    public static readonly NetCall<TestPlayer, int> CmdPingCall = NetCall<TestPlayer, int>.Command(3, "CmdPing", static (p, n) => p.OnCmdPing(n), anyClient: true);
    public static readonly NetCall<TestPlayer, int> TargetPongCall = NetCall<TestPlayer, int>.TargetCall(4, "TargetPong", static (p, n) => p.Heard.Add("pong:" + n));
    public static readonly NetCall<TestPlayer, uint, string?> RpcAnnounceCall = NetCall<TestPlayer, uint, string?>.ClientCall(5, "RpcAnnounce", static (p, id, s) => p.Heard.Add($"announce:{id}:{s}"));
    public static readonly NetSyncField<TestPlayer, string?> NickField = new(0, "nick", static p => p.nick, static (p, o, n) => p.NickChanges.Add((o, n)));
    /// <summary>
    /// Bits need not be consecutive: 0 and 2 give the protocol a mask of 0b101.
    /// </summary>
    public static readonly NetSyncField<TestPlayer, int> PingField = new(2, "ping", static p => p.ping);
    public static readonly NetCustomState<TestPlayer> PositionState = new(static (p, w, _) => w.WriteVector3(p.position), static (p, r, initial) => p.ReadPosition(r, initial));
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the
    /// descriptors; placed above them it would be handed nulls.
    /// </summary>
    public static readonly NetProtocol Net = new(CmdShoutCall, RpcShoutCall, CmdPingCall, TargetPongCall, RpcAnnounceCall, NickField, PingField, PositionState);

    public readonly SyncField<string?> nick = new("");
    public readonly SyncField<int> ping = new(0);
    public Vector3 position;

    /// <summary>Every command and call this copy ran, in order.</summary>
    public List<string> Heard { get; } = [];

    public List<(string? Old, string? New)> NickChanges { get; } = [];

    public List<string> Events { get; } = [];

    /// <summary>Custom states applied after the full state.</summary>
    public int StatesApplied { get; private set; }

    protected override NetProtocol Protocol => Net;

    public void CmdShout(string? text) => CmdShoutCall.Send(this, text);

    public void CmdPing(int n) => CmdPingCall.Send(this, n);

    public void RpcAnnounce(string? text) => RpcAnnounceCall.Send(this, NetId, text);

    /// <summary>
    /// The position is a plain field that tracks no change, so SetStateChanged has to report the
    /// move.
    /// </summary>
    public void MoveTo(Vector3 p)
    {
        position = p;
        SetStateChanged();
    }

    public override void OnStartServer() => Events.Add("StartServer");

    public override void OnStopServer() => Events.Add("StopServer");

    public override void OnStartClient() => Events.Add("StartClient");

    public override void OnStopClient() => Events.Add("StopClient");

    public override void OnStartLocalPlayer() => Events.Add("StartLocalPlayer");

    public override void OnStartAuthority() => Events.Add("StartAuthority");

    public override void OnStopAuthority() => Events.Add("StopAuthority");

    private void OnCmdShout(string? text)
    {
        Heard.Add("cmd:" + text);
        RpcShoutCall.Send(this, text);
    }

    /// <summary>
    /// The initial state sets the position without being counted, so StatesApplied tells later
    /// updates from the first one.
    /// </summary>
    private void ReadPosition(NetReader reader, bool initial)
    {
        position = reader.ReadVector3();
        if (!initial) StatesApplied++;
    }

    /// <summary>
    /// CommandSender names the connection to answer, so this may run only while a command is being
    /// handled.
    /// </summary>
    private void OnCmdPing(int n) => TargetPongCall.SendTo(this, CommandSender!, n);
}
