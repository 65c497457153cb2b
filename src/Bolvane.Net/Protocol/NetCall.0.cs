using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>A command or call with no arguments; declare it once per behaviour type, in a static field.</summary>
public sealed class NetCall<TBehaviour> : NetFunction where TBehaviour : NetworkBehaviour
{
    private readonly Action<TBehaviour> handler;

    private NetCall(int id, string name, NetFunctionKind kind, bool anyClient, bool excludeOwner, Action<TBehaviour> handler)
        : base(id, name, kind, anyClient, excludeOwner) => this.handler = handler;

    public override Type BehaviourType => typeof(TBehaviour);

    /// <summary>Client to server; accepted only from the object's owner unless <paramref name="anyClient"/>.</summary>
    public static NetCall<TBehaviour> Command(int id, string name, Action<TBehaviour> handler, bool anyClient = false) =>
        new(id, name, NetFunctionKind.Command, anyClient, false, handler);

    /// <summary>Server to every client, or to every client but the owner's when <paramref name="excludeOwner"/>.</summary>
    public static NetCall<TBehaviour> ClientCall(int id, string name, Action<TBehaviour> handler, bool excludeOwner = false) =>
        new(id, name, NetFunctionKind.ClientCall, false, excludeOwner, handler);

    /// <summary>Server to one connection.</summary>
    public static NetCall<TBehaviour> TargetCall(int id, string name, Action<TBehaviour> handler) =>
        new(id, name, NetFunctionKind.TargetCall, false, false, handler);

    /// <summary>Sends a command (from a client) or a client call (from the server).</summary>
    public void Send(TBehaviour behaviour) =>
        behaviour.SendFunction(this, null, 0, static (_, _) => { });

    /// <summary>Sends a targeted call to one connection (from the server).</summary>
    public void SendTo(TBehaviour behaviour, NetConnection target) =>
        behaviour.SendFunction(this, target, 0, static (_, _) => { });

    internal override void Invoke(NetworkBehaviour behaviour, NetReader reader)
    {
        reader.ExpectEnd();
        handler((TBehaviour)behaviour);
    }
}
