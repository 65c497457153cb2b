using Bolvane.Net.Transport;
using Bolvane.Net.Transport.InProcess;

namespace Bolvane.Bench.Judging;

/// <summary>
/// One world's ends of an in-process network, so a benchmark can take the very bytes a client sends and
/// hand them to the server as its transport does. One per world; every world of a set shares the network.
/// </summary>
public sealed class ReplayTransport(InProcessNetwork network, double roundTrip) : INetTransport
{
    public ReplayServerTransport? ServerEnd { get; private set; }

    public ReplayClientTransport? ClientEnd { get; private set; }

    public IServerTransport CreateServer(int port) => ServerEnd = new ReplayServerTransport(network.CreateServer(port), roundTrip);

    public IClientTransport CreateClient(string address, int port) => ClientEnd = new ReplayClientTransport(network.CreateClient(address, port));
}
