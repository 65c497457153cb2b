/*
 * Adapts a pair of typed delegates to the untyped calls NetworkBehaviour makes, keeping no
 * per-object state, so one instance can serve many behaviours.
 */
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>Custom state of one behaviour type: a writer and a reader; <c>initial</c> is true for the full state.</summary>
public sealed class NetCustomState<TBehaviour> : NetCustomState where TBehaviour : NetworkBehaviour
{
    private readonly Action<TBehaviour, NetWriter, bool> serialize;
    private readonly Action<TBehaviour, NetReader, bool> deserialize;

    public NetCustomState(Action<TBehaviour, NetWriter, bool> serialize, Action<TBehaviour, NetReader, bool> deserialize, bool sequenced = false)
        : base(sequenced)
    {
        this.serialize = serialize;
        this.deserialize = deserialize;
    }

    /// <summary>
    /// NetworkIdentity.Initialise rejects a behaviour that doesn't fit its protocol's type, so the
    /// casts below hold.
    /// </summary>
    public override Type BehaviourType => typeof(TBehaviour);

    internal override void Serialize(NetworkBehaviour behaviour, NetWriter writer, bool initial) => serialize((TBehaviour)behaviour, writer, initial);

    /// <summary>
    /// For changes, ReadChanges gets here only if bytes remain: a change written as nothing never
    /// reaches the delegate.
    /// </summary>
    internal override void Deserialize(NetworkBehaviour behaviour, NetReader reader, bool initial) => deserialize((TBehaviour)behaviour, reader, initial);
}
