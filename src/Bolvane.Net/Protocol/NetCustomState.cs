using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>
/// State a behaviour writes and reads itself. The server sends it in the full state and afterwards,
/// at most once per sync interval, when the behaviour has marked its state changed.
/// </summary>
public abstract class NetCustomState : NetProtocolMember
{
    private protected NetCustomState() { }

    internal abstract void Serialize(NetworkBehaviour behaviour, NetWriter writer, bool initial);

    internal abstract void Deserialize(NetworkBehaviour behaviour, NetReader reader, bool initial);
}
