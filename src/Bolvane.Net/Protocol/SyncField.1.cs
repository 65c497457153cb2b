using Bolvane.Net.Protocol;

namespace Bolvane.Net;

/// <summary>
/// A value the server owns and every client mirrors. Declare one as a readonly field of a behaviour and
/// list it in the behaviour's protocol with a <see cref="NetSyncField{TBehaviour, T}"/>. Setting it on the
/// server of a spawned object sets its change bit; setting it elsewhere only changes this copy.
/// </summary>
public sealed class SyncField<T>
{
    private T value;
    private NetworkBehaviour? owner;
    private Action<NetworkBehaviour, T, T>? runHook;
    private ulong mask;

    public SyncField(T initial = default!) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            var old = this.value;
            this.value = value;
            if (owner is null || !owner.IsServer) return;
            owner.MarkSyncDirty(mask);
            if (owner.Server?.HasLocalClient == true) runHook?.Invoke(owner, old, value);
        }
    }

    public static implicit operator T(SyncField<T> field) => field.value;

    public override string? ToString() => value?.ToString();

    internal void Bind<TBehaviour>(NetworkBehaviour behaviour, NetSyncField<TBehaviour, T> member) where TBehaviour : NetworkBehaviour
    {
        owner = behaviour;
        mask = member.Mask;
        runHook = member.RunHook;
    }

    /// <summary>A value from the server: stored, and the hook runs when it differs from the held one.</summary>
    internal void Receive(T received)
    {
        if (EqualityComparer<T>.Default.Equals(value, received)) return;
        var old = value;
        value = received;
        if (owner is not null) runHook?.Invoke(owner, old, received);
    }
}
