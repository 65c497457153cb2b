using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>
/// Declares which <see cref="SyncField{T}"/> of a behaviour travels under which change bit, and the hook
/// that runs when its value changes: on clients when a received value differs from the held one (the
/// first state included, before the object's client start), and on the host at once when the server sets it.
/// </summary>
public sealed class NetSyncField<TBehaviour, T> : NetSyncMember where TBehaviour : NetworkBehaviour
{
    private readonly Func<TBehaviour, SyncField<T>> field;
    private readonly Action<TBehaviour, T, T>? hook;

    public NetSyncField(int bit, string name, Func<TBehaviour, SyncField<T>> field, Action<TBehaviour, T, T>? hook = null) : base(bit, name)
    {
        this.field = field;
        this.hook = hook;
    }

    public override Type BehaviourType => typeof(TBehaviour);

    internal override void Bind(NetworkBehaviour behaviour) => field((TBehaviour)behaviour).Bind(behaviour, this);

    internal override void Write(NetworkBehaviour behaviour, NetWriter writer) => NetCodec<T>.Write(writer, field((TBehaviour)behaviour).Value);

    internal override void Read(NetworkBehaviour behaviour, NetReader reader) => field((TBehaviour)behaviour).Receive(NetCodec<T>.Read(reader));

    internal void RunHook(NetworkBehaviour behaviour, T oldValue, T newValue)
    {
        if (hook is null) return;
        try
        {
            hook((TBehaviour)behaviour, oldValue, newValue);
        }
        catch (Exception ex)
        {
            behaviour.World.Log.Error($"{typeof(TBehaviour).Name}::{Name}: change hook failed: {ex}");
        }
    }
}
