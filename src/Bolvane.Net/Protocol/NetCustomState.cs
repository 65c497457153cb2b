using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>
/// State a behaviour writes and reads itself. The server sends it in the full state and afterwards,
/// at most once per sync interval, when the behaviour has marked its state changed.
/// </summary>
public abstract class NetCustomState : NetProtocolMember
{
    private protected NetCustomState(bool sequenced) => Sequenced = sequenced;

    /// <summary>
    /// Each write is the whole state, replacing the one before: changes travel unreliably and sequenced
    /// (the full state of a spawn stays reliable). Only for a behaviour without synchronised fields.
    /// </summary>
    public bool Sequenced { get; }

    internal abstract void Serialize(NetworkBehaviour behaviour, NetWriter writer, bool initial);

    internal abstract void Deserialize(NetworkBehaviour behaviour, NetReader reader, bool initial);
}
