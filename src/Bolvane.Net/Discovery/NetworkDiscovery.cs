using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using Bolvane.Engine.Core;
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Discovery;

/// <summary>
/// Finding servers on the local network. A server advertises: it listens on the discovery port and
/// answers every request to the address it came from. A client discovers: it broadcasts a request to
/// the broadcast address at once and then every interval, and hands every answer on. Every datagram is
/// the 8-byte little-endian handshake number and then the body; one with another number, or with a body
/// that cannot be read, is dropped. Sockets are read off the main loop; the three operations a derived
/// component supplies run on it, in the world's <see cref="World.BeforeUpdate"/>.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component's sockets close when it is destroyed (OnDestroy) or stopped.")]
public abstract class NetworkDiscovery<TRequest, TResponse> : Component
    where TRequest : INetRecord<TRequest>
    where TResponse : INetRecord<TResponse>
{
    /// <summary>The same on every copy of the program; datagrams without it are not ours.</summary>
    public long handshake;

    /// <summary>The UDP port servers listen on for requests; 0 lets a server take any free port (tests).</summary>
    public int discoveryPort = 47777;

    /// <summary>Seconds between two requests of a discovering client.</summary>
    public float discoveryInterval = 3f;

    /// <summary>Where requests are broadcast; the loopback network's broadcast address keeps them on this machine.</summary>
    public string broadcastAddress = "127.255.255.255";

    private DiscoverySocket? serverSocket;
    private DiscoverySocket? clientSocket;
    private IPEndPoint? broadcastTo;
    private double nextRequest;
    private bool hooked;

    public bool IsAdvertising => serverSocket is not null;

    public bool IsDiscovering => clientSocket is not null;

    /// <summary>The port the server side actually listens on.</summary>
    public int AdvertisedPort => serverSocket?.LocalEndPoint.Port ?? 0;

    /// <summary>Requests broadcast since discovery started.</summary>
    public int RequestsSent { get; private set; }

    internal IPEndPoint? ClientEndPoint => clientSocket?.LocalEndPoint;

    /// <summary>Starts answering requests; false (logged) when the port cannot be opened.</summary>
    public bool AdvertiseServer()
    {
        if (serverSocket is not null) return true;
        try
        {
            serverSocket = new DiscoverySocket(new IPEndPoint(IPAddress.Any, discoveryPort), "discovery server");
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException)
        {
            World.Log.Error($"NetworkDiscovery::AdvertiseServer: cannot listen on port {discoveryPort}: {ex.Message}");
            return false;
        }
        Hook();
        return true;
    }

    /// <summary>Starts broadcasting requests: one now, then one every interval.</summary>
    public bool StartDiscovery()
    {
        if (clientSocket is not null) return true;
        if (!IPAddress.TryParse(broadcastAddress, out var address))
        {
            World.Log.Error($"NetworkDiscovery::StartDiscovery: '{broadcastAddress}' is not an address");
            return false;
        }
        try
        {
            clientSocket = new DiscoverySocket(new IPEndPoint(IPAddress.Any, 0), "discovery client");
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException)
        {
            World.Log.Error($"NetworkDiscovery::StartDiscovery: cannot open a socket: {ex.Message}");
            return false;
        }
        broadcastTo = new IPEndPoint(address, discoveryPort);
        RequestsSent = 0;
        nextRequest = World.TimeAsDouble;
        Hook();
        SendRequest();
        return true;
    }

    /// <summary>Stops both sides: no more requests, no more answers.</summary>
    public void StopDiscovery()
    {
        serverSocket?.Dispose();
        serverSocket = null;
        clientSocket?.Dispose();
        clientSocket = null;
        if (!hooked) return;
        hooked = false;
        World.BeforeUpdate -= Pump;
    }

    /// <summary>The request a discovering client broadcasts.</summary>
    protected abstract TRequest GetRequest();

    /// <summary>The server's answer to a request; null sends none.</summary>
    protected abstract TResponse? ProcessRequest(TRequest request, IPEndPoint endpoint);

    /// <summary>A server's answer, with the address it came from.</summary>
    protected abstract void ProcessResponse(TResponse response, IPEndPoint endpoint);

    /// <summary>The default handling of a request: build the answer and send it back to where the request came from.</summary>
    protected virtual void ProcessClientRequest(TRequest request, IPEndPoint endpoint)
    {
        var response = ProcessRequest(request, endpoint);
        if (response is not null) serverSocket?.SendTo(Frame(response), endpoint);
    }

    protected override void OnDestroy() => StopDiscovery();

    private void Hook()
    {
        if (hooked) return;
        hooked = true;
        World.BeforeUpdate += Pump;
    }

    private void Pump()
    {
        while (serverSocket is not null && serverSocket.TryTake(out var request))
            if (TryRead<TRequest>(request.Data, out var body)) Run("ProcessClientRequest", () => ProcessClientRequest(body, request.From));
        while (clientSocket is not null && clientSocket.TryTake(out var answer))
            if (TryRead<TResponse>(answer.Data, out var body)) Run("ProcessResponse", () => ProcessResponse(body, answer.From));
        if (clientSocket is not null && World.TimeAsDouble >= nextRequest) SendRequest();
    }

    private void SendRequest()
    {
        nextRequest = World.TimeAsDouble + Math.Max(discoveryInterval, 0.05f);
        byte[] datagram;
        try
        {
            datagram = Frame(GetRequest());
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetworkDiscovery::StartDiscovery: the request cannot be made: {ex}");
            return;
        }
        clientSocket!.SendTo(datagram, broadcastTo!);
        RequestsSent++;
    }

    private byte[] Frame<T>(T body) where T : INetRecord<T>
    {
        var w = new NetWriter();
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, handshake);
        w.WriteRaw(number);
        body.Write(w);
        return w.ToArray();
    }

    private bool TryRead<T>(byte[] datagram, out T body) where T : INetRecord<T>
    {
        body = default!;
        if (datagram.Length < 8 || BinaryPrimitives.ReadInt64LittleEndian(datagram) != handshake) return false;
        try
        {
            var r = new NetReader(datagram, 8, datagram.Length - 8);
            body = T.Read(r);
            r.ExpectEnd();
            return true;
        }
        catch (NetReadException)
        {
            return false;
        }
    }

    private void Run(string operation, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            World.Log.Error($"{GetType().Name}::{operation}: {ex}");
        }
    }
}
