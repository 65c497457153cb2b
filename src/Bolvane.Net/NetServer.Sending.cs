using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Net;

// What the server sends: calls, spawns, ownership and changed state.
public sealed partial class NetServer
{
    internal void SendCall<TState>(NetworkIdentity identity, NetworkBehaviour behaviour, NetFunction function, NetConnection? target, TState state, Action<NetWriter, TState> writeArguments)
    {
        if (!IsActive || !spawned.ContainsKey(identity.NetId))
        {
            World.Log.Warning($"NetServer::Call: {function.Name} on {identity} not sent: it is not spawned on this server");
            return;
        }
        if (target is not null && !target.IsConnected)
        {
            World.Log.Warning($"NetServer::Call: {function.Name} on {identity} not sent: {target} is closed");
            return;
        }
        var w = writers.Rent();
        try
        {
            w.WriteByte((byte)NetMessageKind.Call);
            w.WritePackedUInt32(identity.NetId);
            w.WritePackedUInt32((uint)behaviour.Index);
            w.WritePackedUInt32((uint)function.Id);
            writeArguments(w, state);
        }
        catch (NetWriteException ex)
        {
            World.Log.Warning($"NetServer::Call: {function.Name} on {identity} not sent: {ex.Message}");
            writers.Return(w);
            return;
        }
        if (target is not null) SendRaw(target, w.AsSpan());
        else
            foreach (var c in connections)
                if (c.IsReady && (!function.ExcludeOwner || c != identity.Owner)) SendRaw(c, w.AsSpan());
        writers.Return(w);
    }

    /// <summary>The object's header, and for a remote client its full state: the host's client shares the objects themselves.</summary>
    private void SendSpawn(NetConnection c, NetworkIdentity identity)
    {
        var w = writers.Rent();
        var part = writers.Rent();
        try
        {
            w.WriteByte((byte)NetMessageKind.Spawn);
            w.WritePackedUInt32(identity.NetId);
            w.WriteByte(OwnershipFlags(c, identity));
            w.WritePackedUInt32(identity.SceneId);
            if (identity.SceneId == 0) w.WriteString(identity.TemplateName);
            w.WriteVector3(identity.Transform.Position);
            w.WriteQuaternion(identity.Transform.Rotation);
            if (!c.IsLocal)
            {
                w.WritePackedUInt32((uint)identity.behaviours.Length);
                foreach (var b in identity.behaviours)
                {
                    part.Reset();
                    b.WriteFullState(part);
                    w.WritePackedUInt32((uint)part.Length);
                    w.WriteRaw(part.AsSpan());
                }
            }
            SendRaw(c, w.AsSpan());
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetServer::Spawn: {identity} not sent to {c}: {ex}");
        }
        finally
        {
            writers.Return(part);
            writers.Return(w);
        }
    }

    private void SendOwnership(NetConnection c, NetworkIdentity identity)
    {
        if (!c.IsConnected) return;
        var w = writers.Rent();
        w.WriteByte((byte)NetMessageKind.Ownership);
        w.WritePackedUInt32(identity.NetId);
        w.WriteByte(OwnershipFlags(c, identity));
        SendRaw(c, w.AsSpan());
        writers.Return(w);
    }

    private static byte OwnershipFlags(NetConnection c, NetworkIdentity identity) =>
        (byte)((identity.Owner == c ? 1 : 0) | (c.PlayerObject == identity ? 2 : 0));

    /// <summary>
    /// Each changed object's state, at most once per its sync interval, to every remote client: the
    /// sequenced behaviours' changes in a message of their own on the sequenced channel, the rest reliably.
    /// </summary>
    private void SendChanges()
    {
        if (transport is null) return;
        var now = World.TimeAsDouble;
        var w = writers.Rent();
        var q = writers.Rent();
        var part = writers.Rent();
        // A snapshot: a behaviour's serialiser is the game's code and may spawn or destroy.
        sendList.Clear();
        sendList.AddRange(spawned.Values);
        foreach (var identity in sendList)
        {
            if (!identity.IsSpawned || !identity.HasChanges || now - identity.LastStateSent < identity.SyncInterval - 1e-6) continue;
            identity.HasChanges = false;
            identity.LastStateSent = now;
            w.Reset();
            w.WriteByte((byte)NetMessageKind.State);
            w.WritePackedUInt32(identity.NetId);
            q.Reset();
            q.WriteByte((byte)NetMessageKind.SequencedState);
            q.WritePackedUInt32(identity.NetId);
            var reliable = false;
            var sequenced = false;
            var sequencedToOwner = false;
            try
            {
                foreach (var b in identity.behaviours)
                {
                    if (!b.HasChanges) continue;
                    var into = b.IsSequenced ? q : w;
                    if (b.IsSequenced)
                    {
                        sequenced = true;
                        sequencedToOwner |= b.SequencedStateReachesOwner;
                    }
                    else reliable = true;
                    part.Reset();
                    b.WriteChanges(part);
                    b.ClearChanges();
                    into.WritePackedUInt32((uint)b.Index);
                    into.WritePackedUInt32((uint)part.Length);
                    into.WriteRaw(part.AsSpan());
                }
            }
            catch (Exception ex)
            {
                World.Log.Error($"NetServer::State: {identity} not sent: {ex}");
                continue;
            }
            foreach (var c in connections)
            {
                if (c.IsLocal || !c.IsReady) continue;
                if (reliable) SendRaw(c, w.AsSpan());
                if (sequenced && (sequencedToOwner || c != identity.Owner)) transport?.Send(c.TransportId, q.AsSpan(), NetDelivery.Sequenced);
            }
        }
        writers.Return(part);
        writers.Return(q);
        writers.Return(w);
        transport?.Flush();
    }

    private NetWriter? WriteMessage<T>(T message) where T : INetMessage<T>
    {
        if (!IsActive)
        {
            World.Log.Warning($"NetServer::Send: message {T.MessageId} not sent: the server is not running");
            return null;
        }
        var w = writers.Rent();
        try
        {
            w.WriteByte((byte)NetMessageKind.Message);
            w.WritePackedUInt32(T.MessageId);
            message.Write(w);
            return w;
        }
        catch (NetWriteException ex)
        {
            World.Log.Warning($"NetServer::Send: message {T.MessageId} not sent: {ex.Message}");
            writers.Return(w);
            return null;
        }
    }

    private void SendRaw(NetConnection c, ReadOnlySpan<byte> message)
    {
        if (c.IsLocal) local?.ToClient.Enqueue(message.ToArray());
        else transport?.Send(c.TransportId, message);
    }
}
