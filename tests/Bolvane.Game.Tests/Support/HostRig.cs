using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Net;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Support;

/// <summary>
/// One host (a server with its own client) over the in-process transport, holding a registry and a
/// bare player template: enough for rules that need real network ids and a real local player.
/// </summary>
public sealed class HostRig : IDisposable
{
    public const string Template = "Player";

    private readonly NetTestCluster cluster;

    public HostRig()
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, world =>
        {
            world.Templates.Register(Template, w =>
            {
                var go = new GameObject(w, Template);
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<SkirmPlayer>();
                return go;
            });
            new GameObject(world, "Players").AddComponent<SkirmPlayerList>();
        });
        Host = cluster.StartHost();
        Registry = Host.World.AllObjects().Single(go => go.Name == "Players").GetComponent<SkirmPlayerList>()!;
    }

    public NetTestPeer Host { get; }

    public World World => Host.World;

    public SkirmPlayerList Registry { get; }

    /// <summary>A player spawned on the host (owned by the host's own client when <paramref name="local"/>), not yet registered.</summary>
    public SkirmPlayer Spawn(string name, Team team = Team.Counter, int life = 100, int kills = 0, bool local = false)
    {
        var server = Host.Server!;
        var go = server.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
        go.Name = name;
        var player = go.GetComponent<SkirmPlayer>()!;
        player.nick.Value = name;
        player.data.team = team;
        player.data.life = life;
        player.data.kills = kills;
        if (local) server.SetPlayerObject(server.LocalConnection!, go);
        else server.Spawn(go);
        cluster.Step();
        return player;
    }

    /// <summary>Spawns and registers players in order.</summary>
    public SkirmPlayer Add(string name, Team team = Team.Counter, int life = 100, int kills = 0, bool local = false)
    {
        var player = Spawn(name, team, life, kills, local);
        Registry.Add(player);
        return player;
    }

    public void Dispose() => cluster.Dispose();
}
