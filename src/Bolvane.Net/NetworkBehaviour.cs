using Bolvane.Engine.Core;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Net;

/// <summary>
/// A component of a networked object that takes part in the session. A derived type declares what it
/// sends in one static <see cref="NetProtocol"/> (its commands, calls, synchronised fields and custom
/// state, each with its fixed id or bit) and returns it from <see cref="Protocol"/>. The start and stop
/// methods tell it when the object appears and leaves on this peer's server or client.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkIdentity? identity;
    private ulong changedMask;
    private bool stateChanged;

    /// <summary>The behaviour type's protocol; the default has nothing in it.</summary>
    protected virtual NetProtocol Protocol => NetProtocol.Empty;

    internal NetProtocol DeclaredProtocol => Protocol;

    public NetworkIdentity? Identity => identity ??= GetComponentInParentOrSelf();

    public uint NetId => Identity?.NetId ?? 0;

    public bool IsServer => Identity?.IsServer ?? false;

    public bool IsClient => Identity?.IsClient ?? false;

    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    public bool HasAuthority => Identity?.HasAuthority ?? false;

    /// <summary>On the server: the connection that owns the object.</summary>
    public NetConnection? ConnectionToClient => Identity?.Owner;

    public NetServer? Server => Identity?.Server;

    public NetClient? Client => Identity?.Client;

    public float SyncInterval => Identity?.SyncInterval ?? 0.1f;

    /// <summary>On the server, while a command runs: the connection that sent it.</summary>
    public NetConnection? CommandSender { get; internal set; }

    /// <summary>The behaviour's place in its object's list; it travels with every call and state.</summary>
    internal int Index { get; private set; }

    /// <summary>Its changes are its whole custom state, sent unreliably and sequenced.</summary>
    internal bool IsSequenced => DeclaredProtocol.CustomState is { Sequenced: true };

    /// <summary>
    /// Whether the owner's client is sent this behaviour's sequenced changes; false for state the owner
    /// itself sends, which would only come back to it as an echo.
    /// </summary>
    protected internal virtual bool SequencedStateReachesOwner => true;

    internal bool HasChanges => changedMask != 0 || (stateChanged && DeclaredProtocol.CustomState is not null);

    /// <summary>Marks the custom state changed: the server sends it at the object's next sync.</summary>
    public void SetStateChanged()
    {
        if (!IsServer) return;
        stateChanged = true;
        identity!.HasChanges = true;
    }

    /// <summary>The server has spawned the object.</summary>
    public virtual void OnStartServer() { }

    /// <summary>The server is letting go of the object (destroyed, or the server stopped).</summary>
    public virtual void OnStopServer() { }

    /// <summary>This peer's client has the object, with its full state applied.</summary>
    public virtual void OnStartClient() { }

    /// <summary>This peer's client is letting go of the object.</summary>
    public virtual void OnStopClient() { }

    /// <summary>The object is this client's player object (after <see cref="OnStartClient"/>).</summary>
    public virtual void OnStartLocalPlayer() { }

    /// <summary>This client was given authority over the object.</summary>
    public virtual void OnStartAuthority() { }

    /// <summary>This client lost authority over the object.</summary>
    public virtual void OnStopAuthority() { }

    internal void Attach(NetworkIdentity owner, int index)
    {
        identity = owner;
        Index = index;
    }

    internal void MarkSyncDirty(ulong mask)
    {
        changedMask |= mask;
        identity!.HasChanges = true;
    }

    internal void ClearChanges()
    {
        changedMask = 0;
        stateChanged = false;
    }

    internal void WriteFullState(NetWriter writer)
    {
        var protocol = DeclaredProtocol;
        foreach (var field in protocol.SyncFields) field.Write(this, writer);
        protocol.CustomState?.Serialize(this, writer, true);
    }

    /// <summary>The change mask and the changed fields, then the custom state if it was marked.</summary>
    internal void WriteChanges(NetWriter writer)
    {
        var protocol = DeclaredProtocol;
        if (protocol.SyncFields.Count > 0)
        {
            writer.WritePackedUInt64(changedMask);
            foreach (var field in protocol.SyncFields)
                if ((changedMask & field.Mask) != 0) field.Write(this, writer);
        }
        if (stateChanged) protocol.CustomState?.Serialize(this, writer, false);
    }

    internal void ReadFullState(NetReader reader)
    {
        var protocol = DeclaredProtocol;
        foreach (var field in protocol.SyncFields) field.Read(this, reader);
        protocol.CustomState?.Deserialize(this, reader, true);
    }

    internal void ReadChanges(NetReader reader)
    {
        var protocol = DeclaredProtocol;
        if (protocol.SyncFields.Count > 0)
        {
            var mask = reader.ReadPackedUInt64();
            if ((mask & ~protocol.SyncMask) != 0) throw new NetReadException($"{GetType().Name} has no synchronised field for change mask {mask:X}.");
            foreach (var field in protocol.SyncFields)
                if ((mask & field.Mask) != 0) field.Read(this, reader);
        }
        if (reader.AtEnd) return;
        if (protocol.CustomState is null) throw new NetReadException($"{GetType().Name} has no custom state, yet state follows its fields.");
        protocol.CustomState.Deserialize(this, reader, false);
    }

    /// <summary>The common path of every command and call: checks this peer may send it, then hands it on.</summary>
    internal void SendFunction<TState>(NetFunction function, NetConnection? target, TState state, Action<NetWriter, TState> writeArguments)
    {
        var id = Identity;
        string? refusal = null;
        if (id is null) refusal = "the object has no NetworkIdentity";
        else if (function.Kind == NetFunctionKind.TargetCall && target is null) refusal = "a targeted call needs a connection (SendTo)";
        else if (function.Kind != NetFunctionKind.TargetCall && target is not null) refusal = "only a targeted call goes to one connection (Send)";
        else if (function.Kind == NetFunctionKind.Command)
        {
            if (id.Client is { } client) client.SendCommand(id, this, function, state, writeArguments);
            else refusal = "the object is not spawned on this peer's client";
        }
        else if (id.Server is { } server) server.SendCall(id, this, function, target, state, writeArguments);
        else refusal = "the object is not spawned on this peer's server";
        if (refusal is not null) World.Log.Warning($"{GetType().Name}::{function.Name}: not sent: {refusal}");
    }

    private NetworkIdentity? GetComponentInParentOrSelf() => GameObject.GetComponentInParent<NetworkIdentity>();
}
