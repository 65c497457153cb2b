using System.Net;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;
using Bolvane.Net.Discovery;

namespace Bolvane.Game.Net;

/// <summary>
/// The game's LAN discovery. A server answers each request with a copy of its description, never with
/// its passwords. A client lists each answering machine once, under the address the answer came from,
/// so players on a LAN connect to the LAN address rather than the public one the server wrote.
/// </summary>
public sealed class SkirmNetworkDiscovery : NetworkDiscovery<DiscoveryRequest, DiscoveryResponse>, ILanDiscovery
{
    /// <summary>The servers found since discovery started, in the order their first answers arrived.</summary>
    public List<HarbexEntry> serversList = [];

    /// <summary>Called with each server added to <see cref="serversList"/>: the browser filters and rebuilds its rows.</summary>
    public Action<HarbexEntry>? serverFound;

    /// <summary>Answers taken since discovery started, repeats included.</summary>
    public int AnswersHeard { get; private set; }

    /// <summary>Starts asking again with an empty list, which fills as answers arrive.</summary>
    public bool Refresh()
    {
        StopDiscovery();
        serversList.Clear();
        AnswersHeard = 0;
        return StartDiscovery();
    }

    protected override void Awake()
    {
        var settings = GameSettings.Of(World);
        handshake = settings.DiscoveryHandshake;
        broadcastAddress = settings.DiscoveryBroadcastAddress;
    }

    protected override DiscoveryRequest GetRequest() => new();

    protected override DiscoveryResponse? ProcessRequest(DiscoveryRequest request, IPEndPoint endpoint)
    {
        if (World.Singletons.Get<Config>()?.serverData is not { } own)
        {
            World.Log.Warning("SkirmNetworkDiscovery::ProcessRequest: no server description: no answer");
            return null;
        }
        var data = new HarbexEntry();
        own.CopyTo(data);
        data.password = "";
        data.rcon_password = "";
        return new DiscoveryResponse { data = data };
    }

    protected override void ProcessResponse(DiscoveryResponse response, IPEndPoint endpoint)
    {
        AnswersHeard++;
        var address = endpoint.Address.IsIPv4MappedToIPv6 ? endpoint.Address.MapToIPv4() : endpoint.Address;
        var data = response.data;
        data.ip = address.ToString();
        // Repeated broadcasts answer again, and a second server on one machine answers from the same address.
        if (serversList.Exists(s => string.Equals(s.ip, data.ip, StringComparison.Ordinal))) return;
        World.Log.Info("SkirmNetworkDiscovery::ProcessResponse: server address: " + data.ip);
        serversList.Add(data);
        serverFound?.Invoke(data);
    }
}
