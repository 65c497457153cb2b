using System.Numerics;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Session;

/// <summary>A send this peer may not make is logged and goes nowhere.</summary>
public class SendingTests
{
    public static TheoryData<string, string> Misuses => new()
    {
        { "command on an object not spawned", "TestPlayer::CmdShout: not sent: the object is not spawned on this peer's client" },
        { "client call from a client", "TestPlayer::RpcAnnounce: not sent: the object is not spawned on this peer's server" },
        { "targeted call without a connection", "TestPlayer::TargetPong: not sent: a targeted call needs a connection (SendTo)" },
        { "command with an over-long text", "NetClient::Command: CmdShout on 'Player' (ID) not sent: The text is 40000 bytes of UTF-8; at most 32768 are carried." },
        { "call with an over-long text", "NetServer::Call: RpcShout on 'Player' (ID) not sent: The text is 40000 bytes of UTF-8; at most 32768 are carried." },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void IsLoggedAndGoesNowhere(string misuse, string logged)
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var own = PlayerGame.Own(a)!;
        var onHost = PlayerGame.Copy(host, own.NetId)!;
        var longText = new string('x', 40000);
        var peer = a;
        switch (misuse)
        {
            case "command on an object not spawned":
                using (a.World.Enter())
                {
                    var loose = a.World.Templates.Instantiate(PlayerGame.Template, Vector3.Zero, Quaternion.Identity);
                    loose.GetComponent<TestPlayer>()!.CmdShout("lost");
                }
                break;
            case "client call from a client":
                own.RpcAnnounce("not mine to send");
                break;
            case "targeted call without a connection":
                peer = host;
                TestPlayer.TargetPongCall.Send(onHost, 1);
                break;
            case "command with an over-long text":
                own.CmdShout(longText);
                break;
            case "call with an over-long text":
                peer = host;
                TestPlayer.RpcShoutCall.Send(onHost, longText);
                break;
        }
        own.CmdShout("marker");
        Assert.True(cluster.StepUntil(() => onHost.Heard.Contains("cmd:marker")));
        cluster.Step(2);
        Assert.Contains(logged.Replace("ID", own.NetId.ToString(), StringComparison.Ordinal), peer.Log.Messages(Engine.Logging.LogLevel.Warning));
        Assert.Equal(["cmd:marker", "shout:marker"], onHost.Heard);
        Assert.Empty(own.Heard);
    }
}
