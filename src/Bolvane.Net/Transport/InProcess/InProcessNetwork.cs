namespace Bolvane.Net.Transport.InProcess;

/// <summary>
/// A network inside one process, for tests: servers listen on numbered ports, messages wait in queues
/// until the receiving end polls. Everything runs on the caller's thread, so a run is exactly repeatable.
/// One instance per test; nothing is shared between instances.
/// </summary>
public sealed class InProcessNetwork : INetTransport
{
    private readonly Dictionary<int, InProcessServerTransport> listening = [];
    private int nextFreePort = 40000;

    /// <summary>
    /// Asked before each sequenced send, either way: true loses it, as a datagram is lost. Queues keep their
    /// order, so nothing sequenced arrives behind a newer one. Null loses nothing.
    /// </summary>
    public Func<bool>? DropSequenced { get; set; }

    /// <summary>
    /// The address the server sees for the clients made from now on: one name for all unless a test gives
    /// them others ("IP:port", as a socket would), to stand for clients on several machines.
    /// </summary>
    public string ClientAddress { get; set; } = "in-process";

    internal bool Drops(NetDelivery delivery) => delivery == NetDelivery.Sequenced && DropSequenced?.Invoke() == true;

    public IServerTransport CreateServer(int port) => new InProcessServerTransport(this, port);

    public IClientTransport CreateClient(string address, int port) => new InProcessClientTransport(this, port, ClientAddress);

    internal bool TryListen(InProcessServerTransport server, int port, out int bound, out string? error)
    {
        if (port == 0)
        {
            while (listening.ContainsKey(nextFreePort)) nextFreePort++;
            port = nextFreePort++;
        }
        bound = port;
        if (!listening.TryAdd(port, server))
        {
            error = $"port {port} is in use";
            return false;
        }
        error = null;
        return true;
    }

    internal void Unlisten(int port, InProcessServerTransport server)
    {
        if (listening.TryGetValue(port, out var held) && held == server) listening.Remove(port);
    }

    internal InProcessServerTransport? Find(int port) => listening.GetValueOrDefault(port);
}
