using Bolvane.Net.Serialization;

namespace Bolvane.Net;

/// <summary>
/// A network message: a record with a stable id of its own, sent to a connection or to the server and
/// handled by the handler registered for its type.
/// </summary>
public interface INetMessage<TSelf> : INetRecord<TSelf> where TSelf : INetMessage<TSelf>
{
    /// <summary>The message's id on the wire; fixed, and unique among the program's messages.</summary>
    static abstract uint MessageId { get; }
}
