using System.Numerics;
using Bolvane.Net;
using Bolvane.Net.Protocol;

namespace Bolvane.Bench;

/// <summary>A player whose shot goes to the server as a command and to the other clients as a call, as a real shot does.</summary>
public sealed class NetBenchPlayer : NetworkBehaviour
{
    private static readonly NetCall<NetBenchPlayer, Vector3> CmdShootCall = NetCall<NetBenchPlayer, Vector3>.Command(1, "CmdShoot", static (p, v) => RpcShootCall!.Send(p, v));
    private static readonly NetCall<NetBenchPlayer, Vector3> RpcShootCall = NetCall<NetBenchPlayer, Vector3>.ClientCall(2, "RpcShoot", static (p, _) => p.Heard++, excludeOwner: true);
    private static readonly NetProtocol Net = new(CmdShootCall, RpcShootCall);

    /// <summary>Relayed shots this copy received.</summary>
    public int Heard { get; private set; }

    protected override NetProtocol Protocol => Net;

    public void CmdShoot(Vector3 hitPoint) => CmdShootCall.Send(this, hitPoint);
}
