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
    /// Seconds between two sends of the sequenced changes. Those of every object go out together, a
    /// message to each client, instead of each object's in the frame it changed: movement relayed from
    /// ten clients at their own moments would otherwise fill most frames' datagrams.
    /// </summary>
    public const double SequencedSendInterval = 0.1;

    /// <summary>
    /// An object's sequenced changes go out no sooner than this part of its sync interval after the last:
    /// a client whose update would replace one still waiting makes the send come early, but no flood of
    /// its updates makes the server send more often than this.
    /// </summary>
    private const double EarlySendShare = 0.5;

    /// <summary>The most bytes of sequenced changes in one message: over it they go in another, as none may be split.</summary>
    public const int SequencedMessageBytes = 900;

    private double nextSequencedSend;

    /// <summary>One object's sequenced changes of this send, as they stand in the shared writer.</summary>
    private readonly record struct SequencedPart(NetConnection? Owner, bool ReachesOwner, int Start, int Length);

    private readonly List<SequencedPart> sequencedParts = [];

    /// <summary>
    /// Each changed object's state, at most once per its sync interval, to every remote client: the
    /// reliable behaviours' changes in a message per object as they come, the sequenced behaviours'
    /// changes of every object together on the sequenced channel every <see cref="SequencedSendInterval"/>.
    /// </summary>
    private void SendChanges() => SendChanges(sequencedEarly: false);

    private void SendChanges(bool sequencedEarly)
    {
        if (transport is null) return;
        var now = World.TimeAsDouble;
        var sequencedDue = sequencedEarly || now >= nextSequencedSend - 1e-6;
        // A late frame starts the next interval from now rather than sending twice to catch up.
        if (sequencedDue && !sequencedEarly) nextSequencedSend = now - nextSequencedSend < SequencedSendInterval ? nextSequencedSend + SequencedSendInterval : now + SequencedSendInterval;
        var w = writers.Rent();
        var q = writers.Rent();
        var objectParts = writers.Rent();
        var part = writers.Rent();
        sequencedParts.Clear();
        // A snapshot: a behaviour's serialiser is the game's code and may spawn or destroy.
        sendList.Clear();
        sendList.AddRange(spawned.Values);
        foreach (var identity in sendList)
        {
            if (!identity.IsSpawned || !identity.HasChanges) continue;
            var reliableDue = now - identity.LastStateSent >= identity.SyncInterval - 1e-6;
            // Its interval counts from the last regular send: an early one does not hold back the next.
            var sequencedDueHere = sequencedEarly
                ? EarlySendAllowed(identity, now)
                : sequencedDue && now - identity.LastSequencedTick >= identity.SyncInterval - 1e-6;
            if (!reliableDue && !sequencedDueHere) continue;
            w.Reset();
            w.WriteByte((byte)NetMessageKind.State);
            w.WritePackedUInt32(identity.NetId);
            objectParts.Reset();
            var reliable = false;
            var sequenced = 0;
            var pending = false;
            var reachesOwner = false;
            try
            {
                foreach (var b in identity.behaviours)
                {
                    if (!b.HasChanges) continue;
                    if (b.IsSequenced ? !sequencedDueHere : !reliableDue)
                    {
                        pending = true;
                        continue;
                    }
                    var into = b.IsSequenced ? objectParts : w;
                    if (b.IsSequenced)
                    {
                        sequenced++;
                        reachesOwner |= b.SequencedStateReachesOwner;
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
            identity.HasChanges = pending;
            if (reliable)
            {
                identity.LastStateSent = now;
                foreach (var c in connections)
                    if (!c.IsLocal && c.IsReady) SendRaw(c, w.AsSpan());
            }
            if (sequenced == 0) continue;
            identity.LastSequencedSent = now;
            identity.SequencedCommandWaiting = false;
            if (!sequencedEarly) identity.LastSequencedTick = now;
            var start = q.Length;
            q.WritePackedUInt32(identity.NetId);
            q.WritePackedUInt32((uint)sequenced);
            q.WriteRaw(objectParts.AsSpan());
            sequencedParts.Add(new SequencedPart(identity.Owner, reachesOwner, start, q.Length - start));
        }
        if (sequencedParts.Count > 0) SendSequenced(q);
        writers.Return(part);
        writers.Return(objectParts);
        writers.Return(q);
        writers.Return(w);
        transport?.Flush();
    }

    /// <summary>
    /// Before a client's sequenced update replaces its object's state still waiting to go out, what waits
    /// is sent: a client's clock and the server's are not in step, and two of its updates may come between
    /// two sends.
    /// </summary>
    private void SendBeforeReplacing(NetworkBehaviour behaviour)
    {
        var identity = behaviour.Identity;
        if (!behaviour.IsSequenced || identity is not { SequencedCommandWaiting: true } || !EarlySendAllowed(identity, World.TimeAsDouble)) return;
        SendChanges(sequencedEarly: true);
    }

    private static bool EarlySendAllowed(NetworkIdentity identity, double now) =>
        now - identity.LastSequencedSent >= identity.SyncInterval * EarlySendShare - 1e-6;

    /// <summary>To each remote client, every object's sequenced part that reaches it, in as few messages as fit.</summary>
    private void SendSequenced(NetWriter parts)
    {
        var m = writers.Rent();
        foreach (var c in connections)
        {
            if (c.IsLocal || !c.IsReady) continue;
            m.Reset();
            m.WriteByte((byte)NetMessageKind.SequencedState);
            foreach (var p in sequencedParts)
            {
                if (!p.ReachesOwner && c == p.Owner) continue;
                if (m.Length > 1 && m.Length + p.Length > SequencedMessageBytes)
                {
                    transport?.Send(c.TransportId, m.AsSpan(), NetDelivery.Sequenced);
                    m.Reset();
                    m.WriteByte((byte)NetMessageKind.SequencedState);
                }
                m.WriteRaw(parts.AsSpan().Slice(p.Start, p.Length));
            }
            if (m.Length > 1) transport?.Send(c.TransportId, m.AsSpan(), NetDelivery.Sequenced);
        }
        writers.Return(m);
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
