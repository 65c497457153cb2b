using Bolvane.Engine.Core;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Session;

/// <summary>An object every peer's scene holds (a match controller): inactive until the session spawns it.</summary>
public class SceneObjectTests
{
    [Fact]
    public void ASceneObjectWakesWithTheSessionAndSleepsAfterIt()
    {
        using var cluster = new NetTestCluster(NetTestTransport.InProcess, world =>
        {
            PlayerGame.Setup(world);
            var controller = new GameObject(world, "Controller");
            controller.SetActive(false);
            controller.AddComponent<NetworkIdentity>().SceneId = 1;
            controller.AddComponent<TestPlayer>();
        });
        var host = cluster.StartHost();
        var onHost = Controller(host);
        Assert.True(onHost.GameObject.ActiveSelf);
        Assert.True(onHost.IsServer);
        var client = cluster.AddConnectedClients(1)[0];
        var onClient = Controller(client);
        Assert.True(cluster.StepUntil(() => onClient.IsClient));
        Assert.True(onClient.GameObject.ActiveSelf);
        Assert.Equal(onHost.NetId, onClient.NetId);
        Assert.False(onClient.HasAuthority);

        onHost.RpcAnnounce("to all");
        PlayerGame.Copy(client, onHost.NetId)!.CmdPing(3);
        Assert.True(cluster.StepUntil(() => onClient.Heard.Count == 2));
        Assert.Equal([$"announce:{onHost.NetId}:to all", "pong:3"], onClient.Heard);
        Assert.Equal([$"announce:{onHost.NetId}:to all"], onHost.Heard);

        client.Client!.Stop();
        cluster.Step();
        Assert.False(onClient.IsDestroyed);
        Assert.False(onClient.GameObject.ActiveSelf);
        Assert.Equal(0u, onClient.NetId);
        Assert.Equal(["StartClient", "StopClient"], onClient.Events);

        host.Server!.Stop();
        cluster.Step();
        Assert.False(onHost.GameObject.ActiveSelf);
        Assert.False(onHost.IsDestroyed);
    }

    [Fact]
    public void SceneObjectsBuiltAfterTheStartAreSpawnedOnRequest()
    {
        static void Build(World world)
        {
            using var scope = world.Enter();
            var late = new GameObject(world, "Late");
            late.SetActive(false);
            late.AddComponent<NetworkIdentity>().SceneId = 7;
            late.AddComponent<TestPlayer>();
        }
        using var cluster = new NetTestCluster(NetTestTransport.InProcess, PlayerGame.Setup);
        var host = cluster.StartHost();
        var client = cluster.AddConnectedClients(1)[0];
        Build(host.World);
        Build(client.World);
        host.Server!.SpawnSceneObjects();
        var onHost = host.World.AllObjects().Single(go => go.Name == "Late").GetComponent<NetworkIdentity>()!;
        Assert.True(onHost.IsSpawned);
        Assert.True(cluster.StepUntil(() => client.Find(onHost.NetId)?.Name == "Late"));
        Assert.True(client.Find(onHost.NetId)!.GameObject.ActiveSelf);
    }

    private static TestPlayer Controller(NetTestPeer peer) =>
        peer.World.AllObjects().Single(go => go.Name == "Controller").GetComponent<TestPlayer>()!;
}
