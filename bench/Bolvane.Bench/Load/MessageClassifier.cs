using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Net;

namespace Bolvane.Bench.Load;

/// <summary>
/// Reads the head of a message the layer sends and tells how much of it is movement: the movement entry
/// of a state message (with the message header when it is the first entry), or a whole movement command.
/// Which behaviour is the movement synchroniser is looked up in the sending world's objects.
/// </summary>
public static class MessageClassifier
{
    public static (int Updates, int Bytes) Movement(World world, ReadOnlySpan<byte> message)
    {
        if (message.Length == 0) return (0, 0);
        var at = 1;
        switch ((NetMessageKind)message[0])
        {
            case NetMessageKind.State or NetMessageKind.SequencedState:
            {
                if (!TryPacked(message, ref at, out var netId) || Find(world, netId) is not { } identity) return (0, 0);
                var header = at;
                var updates = 0;
                var bytes = 0;
                while (at < message.Length)
                {
                    var entry = at;
                    if (!TryPacked(message, ref at, out var index) || !TryPacked(message, ref at, out var length)) break;
                    at += (int)length;
                    if (index >= identity.Behaviours.Count || identity.Behaviours[(int)index] is not SkirmNetworkTransform) continue;
                    updates++;
                    bytes += at - entry;
                }
                return updates == 0 ? (0, 0) : (updates, bytes + header);
            }
            case NetMessageKind.Command or NetMessageKind.SequencedCommand:
            {
                if (!TryPacked(message, ref at, out var netId) || !TryPacked(message, ref at, out var index) || Find(world, netId) is not { } identity) return (0, 0);
                return index < identity.Behaviours.Count && identity.Behaviours[(int)index] is SkirmNetworkTransform ? (1, message.Length) : (0, 0);
            }
            default:
                return (0, 0);
        }
    }

    private static NetworkIdentity? Find(World world, uint netId) =>
        NetServer.Of(world)?.Spawned.GetValueOrDefault(netId) ?? NetClient.Of(world)?.Spawned.GetValueOrDefault(netId);

    /// <summary>A packed unsigned number: seven bits a byte, low bits first, the top bit set on all but the last.</summary>
    private static bool TryPacked(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35 && at < bytes.Length; shift += 7)
        {
            var b = bytes[at++];
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
