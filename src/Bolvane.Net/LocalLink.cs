namespace Bolvane.Net;

/// <summary>The host's in-process connection between its server and its own client: two queues of messages.</summary>
internal sealed class LocalLink
{
    public Queue<byte[]> ToServer { get; } = new();

    public Queue<byte[]> ToClient { get; } = new();
}
