/*
 * Decodes what clients send and runs it on the server. Receive reads the kind byte and hands over
 * to ReceiveCommand or to the handler registered for the message id, both reading from one shared
 * reader. A command passes checks for readiness, object, behaviour, function and ownership, in
 * that order, before it is invoked. Malformed input throws NetReadException and costs the
 * connection a strike, whereas refusals and failures in game code are only logged or dropped
 * silently.
 */
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Net;

// What the server takes from clients: commands and messages, each checked before anything runs.
public sealed partial class NetServer
{
    private void Receive(NetConnection c, ReadOnlySpan<byte> payload)
    {
        // Messages can still arrive after the connection has ended, for instance once Strike has
        // disconnected it.
        if (!c.IsConnected) return;
        if (receiveBuffer.Length < payload.Length) receiveBuffer = new byte[Math.Max(payload.Length, receiveBuffer.Length * 2)];
        payload.CopyTo(receiveBuffer);
        reader.SetSource(receiveBuffer, 0, payload.Length);
        try
        {
            var kind = reader.ReadByte();
            switch ((NetMessageKind)kind)
            {
                case NetMessageKind.Command:
                    ReceiveCommand(c, sequenced: false);
                    break;
                case NetMessageKind.SequencedCommand:
                    ReceiveCommand(c, sequenced: true);
                    break;
                case NetMessageKind.Message:
                    var id = reader.ReadPackedUInt32();
                    if (!handlers.TryGetValue(id, out var handler)) throw new NetReadException($"no handler for message {id}");
                    handler(c, reader);
                    break;
                default:
                    throw new NetReadException($"kind {kind} is not a message a client sends");
            }
        }
        catch (NetReadException ex)
        {
            // Covers arguments that cannot be read during Invoke as well as bad headers, so both
            // count as strikes.
            Strike(c, ex.Message);
        }
        catch (Exception ex)
        {
            // One line a second per connection: a client that keeps a handler failing cannot flood the log.
            if (refusals.Due("failed " + c.Id, World.TimeAsDouble)) World.Log.Error($"NetServer::Receive: {c}: handling failed: {ex}");
        }
    }

    /// <summary>A sequenced command may be overtaken by its object's destroy or the connection's reset: dropped without a word then.</summary>
    private void ReceiveCommand(NetConnection c, bool sequenced)
    {
        var netId = reader.ReadPackedUInt32();
        var index = reader.ReadPackedUInt32();
        var functionId = reader.ReadPackedUInt32();
        // A held connection has been sent no object: whatever it names, it guessed.
        if (!c.IsReady)
        {
            if (!sequenced && refusals.Due("unready " + c.Id, World.TimeAsDouble))
                World.Log.Warning($"NetServer::Command: {c}: command {functionId} on {netId} dropped: the connection is not ready");
            return;
        }
        if (!spawned.TryGetValue(netId, out var identity))
        {
            // No strike: the object may have been destroyed while the command was on its way.
            if (!sequenced) World.Log.Warning($"NetServer::Command: {c}: no object {netId}; command {functionId} dropped");
            return;
        }
        if (index >= identity.behaviours.Length) throw new NetReadException($"{identity} has no behaviour {index}");
        var behaviour = identity.behaviours[index];
        var function = behaviour.DeclaredProtocol.Find(functionId) ?? throw new NetReadException($"{behaviour.GetType().Name} has no function {functionId}");
        if (function.Kind != NetFunctionKind.Command) throw new NetReadException($"{function.Name} is not a command");
        // AnyClient functions skip the ownership test. For the others a wrong owner is refused
        // without a strike, and the arguments stay unread.
        if (!function.AnyClient && identity.Owner != c)
        {
            World.Log.Warning($"NetServer::Command: {function.Name} on {identity} refused: {c} does not own it");
            return;
        }
        // Has to come before Invoke, while the behaviour still holds what earlier commands left in
        // it.
        if (sequenced) SendBeforeReplacing(behaviour);
        behaviour.CommandSender = c;
        try
        {
            function.Invoke(behaviour, reader);
        }
        finally
        {
            // In a finally, so a command that throws does not leave its sender visible to code
            // that runs later.
            behaviour.CommandSender = null;
        }
        // Reached only when Invoke succeeded, and set only if the behaviour's own state is
        // sequenced too.
        if (sequenced && behaviour.IsSequenced) identity.SequencedCommandWaiting = true;
    }

    private void Strike(NetConnection c, string reason)
    {
        // The count is per connection and includes the current message: with a limit of 3, the
        // first two are only logged and the third disconnects. The host's own client is counted
        // but never disconnected here.
        c.Strikes++;
        World.Log.Warning($"NetServer::Receive: {c}: malformed message dropped: {reason}");
        if (c.IsLocal || c.Strikes < MalformedLimit) return;
        World.Log.Warning($"NetServer::Receive: {c} keeps sending malformed messages; disconnecting it");
        Disconnect(c);
    }
}
