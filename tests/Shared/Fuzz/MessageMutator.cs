using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// Damaged copies of captured messages, from a seeded generator. A copy first names the sending client's own
/// player instead of the recorded client's, then takes one to three blows: bit flips, cuts, extra bytes,
/// huge length prefixes, numbers replaced by extreme values (NaN, infinities, ±1e30, int.MaxValue, 0) and
/// object ids swapped for other live ones. Now and then it is bytes at random.
/// </summary>
public sealed class MessageMutator(int seed, IReadOnlyList<CapturedMessage> corpus)
{
    private static readonly float[] ExtremeFloats =
        [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f, 1e20f, float.MaxValue, float.MinValue, float.Epsilon, 0f];

    private static readonly uint[] ExtremeNumbers =
        [int.MaxValue, 0, uint.MaxValue, 0x8000_0000, 0x7FFF_FFFE, 32769, 1];

    private readonly Random random = new(seed);

    /// <summary>A damaged message from a client whose own player is <paramref name="ownId"/>, among the objects <paramref name="liveIds"/>.</summary>
    public byte[] Next(uint ownId, IReadOnlyList<uint> liveIds)
    {
        if (random.Next(20) == 0) return RandomBytes(random.Next(0, 64));
        var message = Remap(corpus[random.Next(corpus.Count)], ownId);
        var blows = random.Next(1, 4);
        for (var i = 0; i < blows; i++) Damage(message, liveIds);
        return [.. message];
    }

    /// <summary>
    /// The recorded bytes naming <paramref name="ownId"/> where they named the recorded client's player: as a
    /// command's target, and as the first argument (the shooter of a hit, the sender of a chat line).
    /// </summary>
    public static List<byte> Remap(CapturedMessage captured, uint ownId)
    {
        var message = captured.Bytes.ToList();
        if (captured.Sender == 0 || ownId == 0 || message.Count < 2 || (NetMessageKind)message[0] != NetMessageKind.Command) return message;
        var reader = new NetReader(captured.Bytes);
        try
        {
            reader.ReadByte();
            var target = reader.ReadPackedUInt32();
            reader.ReadPackedUInt32();
            reader.ReadPackedUInt32();
            var args = reader.Position;
            if (!reader.AtEnd && reader.ReadPackedUInt32() == captured.Sender) ReplacePacked(message, args, Packed(ownId));
            if (target == captured.Sender) ReplacePacked(message, 1, Packed(ownId));
        }
        catch (NetReadException)
        {
            // A capture holds only whole messages; one that is not stays as it was.
        }
        return message;
    }

    /// <summary>Where the arguments start: after the kind and, for a command or a message, the numbers that address it.</summary>
    public static int HeaderEnd(IReadOnlyList<byte> message)
    {
        if (message.Count == 0) return 0;
        var numbers = (NetMessageKind)message[0] switch
        {
            NetMessageKind.Command => 3,
            NetMessageKind.Message => 1,
            _ => 0,
        };
        var at = 1;
        for (var n = 0; n < numbers; n++) at = SkipPacked(message, at);
        return Math.Min(at, message.Count);
    }

    private void Damage(List<byte> message, IReadOnlyList<uint> liveIds)
    {
        var args = HeaderEnd(message);
        switch (random.Next(10))
        {
            case 0 when message.Count > 0:
                message[random.Next(message.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when message.Count > 1:
                var cut = random.Next(1, message.Count);
                message.RemoveRange(cut, message.Count - cut);
                break;
            case 2:
                if (random.Next(2) == 0) message.AddRange(RandomBytes(random.Next(1, 16)));
                else message.AddRange(corpus[random.Next(corpus.Count)].Bytes.Skip(1));
                break;
            case 3:
                // A length prefix far beyond the message: a text, an array or a state entry that claims it all.
                var huge = Packed(ExtremeNumbers[random.Next(3)]);
                var at = random.Next(args, message.Count + 1);
                if (random.Next(2) == 0) message.InsertRange(at, huge);
                else ReplacePacked(message, at, huge);
                break;
            case 4 or 5 when message.Count - args >= 4:
                // Floats sit at the end of movement, shots and aim: counting back in fours lands on one.
                var slots = (message.Count - args) / 4;
                var slot = random.Next(2) == 0 ? message.Count - 4 * random.Next(1, slots + 1) : random.Next(args, message.Count - 3);
                var bytes = BitConverter.GetBytes(ExtremeFloats[random.Next(ExtremeFloats.Length)]);
                for (var i = 0; i < 4; i++) message[slot + i] = bytes[i];
                break;
            case 6 when message.Count > args:
                var number = ExtremeNumbers[random.Next(ExtremeNumbers.Length)];
                ReplacePacked(message, random.Next(args, message.Count), random.Next(2) == 0 ? Packed(number) : PackedSigned((int)number));
                break;
            case 7 or 8 when liveIds.Count > 0:
                SwapId(message, liveIds);
                break;
            default:
                if (message.Count > 1) message[random.Next(1, message.Count)] = (byte)random.Next(256);
                break;
        }
    }

    /// <summary>One live id the message names becomes another; a message that names none gets a live id as its target.</summary>
    private void SwapId(List<byte> message, IReadOnlyList<uint> liveIds)
    {
        var other = Packed(liveIds[random.Next(liveIds.Count)]);
        var named = liveIds.Where(id => IndexOf(message, Packed(id), 1) >= 0).ToList();
        if (named.Count > 0)
        {
            var id = Packed(named[random.Next(named.Count)]);
            var at = IndexOf(message, id, 1);
            message.RemoveRange(at, id.Length);
            message.InsertRange(at, other);
        }
        else if (message.Count > 1)
        {
            ReplacePacked(message, 1, other);
        }
    }

    /// <summary>Replaces the packed number that starts at <paramref name="at"/> (or inserts at the end).</summary>
    private static void ReplacePacked(List<byte> message, int at, byte[] value)
    {
        var end = Math.Min(SkipPacked(message, at), message.Count);
        message.RemoveRange(at, end - at);
        message.InsertRange(at, value);
    }

    private static int SkipPacked(IReadOnlyList<byte> message, int at)
    {
        for (var n = 0; n < 5 && at < message.Count; n++)
            if (message[at++] < 0x80) break;
        return at;
    }

    private static int IndexOf(List<byte> message, byte[] what, int from)
    {
        for (var at = from; at <= message.Count - what.Length; at++)
        {
            var i = 0;
            while (i < what.Length && message[at + i] == what[i]) i++;
            if (i == what.Length) return at;
        }
        return -1;
    }

    private static byte[] Packed(uint value)
    {
        var w = new NetWriter(16);
        w.WritePackedUInt32(value);
        return w.ToArray();
    }

    private static byte[] PackedSigned(int value)
    {
        var w = new NetWriter(16);
        w.WritePackedInt32(value);
        return w.ToArray();
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
