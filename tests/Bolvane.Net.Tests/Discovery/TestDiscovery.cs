/*
 * Fills in the discovery base class for both roles, so one component can ask, answer or do both.
 * GetRequest supplies the question, ProcessRequest records it before building the reply, and
 * ProcessResponse records what comes back; the tests compare these lists and the fixed port 7777.
 */
using System.Net;
using Bolvane.Net.Discovery;

namespace Bolvane.Net.Tests.Discovery;

/// <summary>Answers with its name and echoes who asked; keeps every request and answer it saw.</summary>
public sealed class TestDiscovery : NetworkDiscovery<DiscoveryAsk, DiscoveryAnswer>
{
    public string serverName = "";

    public List<(DiscoveryAsk Request, IPEndPoint From)> Requests { get; } = [];

    public List<(DiscoveryAnswer Answer, IPEndPoint From)> Answers { get; } = [];

    protected override DiscoveryAsk GetRequest() => new("client");

    protected override DiscoveryAnswer? ProcessRequest(DiscoveryAsk request, IPEndPoint endpoint)
    {
        Requests.Add((request, endpoint));
        return new DiscoveryAnswer(serverName, 7777, request.Who);
    }

    protected override void ProcessResponse(DiscoveryAnswer response, IPEndPoint endpoint) => Answers.Add((response, endpoint));
}
