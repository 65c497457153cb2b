using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>
/// A command, client call or targeted call of a behaviour type. Its id is what travels: small, stable,
/// declared once beside the others of the same behaviour, never derived from a name.
/// </summary>
public abstract class NetFunction : NetProtocolMember
{
    private protected NetFunction(int id, string name, NetFunctionKind kind, bool anyClient, bool excludeOwner, bool sequenced = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(id, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(id, NetProtocol.MaxFunctionId);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Id = id;
        Name = name;
        Kind = kind;
        AnyClient = anyClient;
        ExcludeOwner = excludeOwner;
        Sequenced = sequenced;
    }

    public int Id { get; }

    public string Name { get; }

    public NetFunctionKind Kind { get; }

    /// <summary>A command that any client may send, not only the object's owner.</summary>
    public bool AnyClient { get; }

    /// <summary>A client call that leaves out the owner's client, which has already acted.</summary>
    public bool ExcludeOwner { get; }

    /// <summary>A command whose next send replaces it: it travels unreliably, and one older than the last taken is dropped.</summary>
    public bool Sequenced { get; }

    public override string ToString() => $"{Name} ({Kind} {Id})";

    /// <summary>Reads the arguments (the whole rest of the message) and runs the handler.</summary>
    internal abstract void Invoke(NetworkBehaviour behaviour, NetReader reader);
}
