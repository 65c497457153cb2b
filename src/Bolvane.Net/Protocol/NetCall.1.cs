using Bolvane.Net.Serialization;

namespace Bolvane.Net.Protocol;

/// <summary>A command or call with one argument; declare it once per behaviour type, in a static field.</summary>
public sealed class NetCall<TBehaviour, T1> : NetFunction where TBehaviour : NetworkBehaviour
{
    private readonly Action<TBehaviour, T1> handler;

    private NetCall(int id, string name, NetFunctionKind kind, bool anyClient, bool excludeOwner, Action<TBehaviour, T1> handler, bool sequenced = false)
        : base(id, name, kind, anyClient, excludeOwner, sequenced) => this.handler = handler;

    public override Type BehaviourType => typeof(TBehaviour);

    /// <summary>Client to server; accepted only from the object's owner unless <paramref name="anyClient"/>.</summary>
    public static NetCall<TBehaviour, T1> Command(int id, string name, Action<TBehaviour, T1> handler, bool anyClient = false) =>
        new(id, name, NetFunctionKind.Command, anyClient, false, handler);

    /// <summary>
    /// Client to server, from the owner only, unreliable and sequenced: for state the next send replaces,
    /// where a lost one is better forgotten than resent behind a newer one.
    /// </summary>
    public static NetCall<TBehaviour, T1> SequencedCommand(int id, string name, Action<TBehaviour, T1> handler) =>
        new(id, name, NetFunctionKind.Command, false, false, handler, sequenced: true);

    /// <summary>Server to every client, or to every client but the owner's when <paramref name="excludeOwner"/>.</summary>
    public static NetCall<TBehaviour, T1> ClientCall(int id, string name, Action<TBehaviour, T1> handler, bool excludeOwner = false) =>
        new(id, name, NetFunctionKind.ClientCall, false, excludeOwner, handler);

    /// <summary>Server to one connection.</summary>
    public static NetCall<TBehaviour, T1> TargetCall(int id, string name, Action<TBehaviour, T1> handler) =>
        new(id, name, NetFunctionKind.TargetCall, false, false, handler);

    /// <summary>Sends a command (from a client) or a client call (from the server).</summary>
    public void Send(TBehaviour behaviour, T1 a1) =>
        behaviour.SendFunction(this, null, a1, static (w, s) => NetCodec<T1>.Write(w, s));

    /// <summary>Sends a targeted call to one connection (from the server).</summary>
    public void SendTo(TBehaviour behaviour, NetConnection target, T1 a1) =>
        behaviour.SendFunction(this, target, a1, static (w, s) => NetCodec<T1>.Write(w, s));

    internal override void Invoke(NetworkBehaviour behaviour, NetReader reader)
    {
        var a1 = NetCodec<T1>.Read(reader);
        reader.ExpectEnd();
        handler((TBehaviour)behaviour, a1);
    }
}
