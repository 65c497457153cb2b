using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>
/// A synchronised field of a behaviour type: the server's value reaches every client, in the full state
/// of an object a client first sees and afterwards whenever its change bit is set.
/// </summary>
public abstract class NetSyncMember : NetProtocolMember
{
    private protected NetSyncMember(int bit, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bit);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bit, 63);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Bit = bit;
        Name = name;
    }

    /// <summary>The change bit's number: the field's bit in the change mask is 1 shifted left by it.</summary>
    public int Bit { get; }

    public ulong Mask => 1UL << Bit;

    public string Name { get; }

    public override string ToString() => $"{Name} (bit {Bit})";

    internal abstract void Bind(NetworkBehaviour behaviour);

    internal abstract void Write(NetworkBehaviour behaviour, NetWriter writer);

    internal abstract void Read(NetworkBehaviour behaviour, NetReader reader);
}
