namespace Bolvane.Net.Protocol;

/// <summary>One entry of a behaviour type's protocol: a command or call, a synchronised field, or custom state.</summary>
public abstract class NetProtocolMember
{
    private protected NetProtocolMember() { }

    /// <summary>The behaviour type the entry was declared for.</summary>
    public abstract Type BehaviourType { get; }
}
