/*
 * Builds two Command messages by hand, one whose target is the recorded player and one that
 * carries that player as its first argument, and feeds them to MessageMutator. The theory draws up
 * to 5000 mutated copies and looks for each kind of damage through the byte checks in Checks,
 * while the fact calls Remap alone and compares whole messages. Build, Header and Packed write
 * expected bytes with the same NetWriter calls as the messages, so the checks follow the wire
 * format.
 */
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Tests.Shared.Fuzz;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>The fuzzer's damage: every kind of blow shows up in a few thousand copies, and a copy names the sender's own player.</summary>
public sealed class MessageMutatorTests
{
    private const uint Recorded = 7;
    private const uint Own = 300;
    private static readonly uint[] Live = [2, 3, Own, 301];

    /// <summary>A movement command of the recorded player: five floats at the end, and a chat line on the controller naming it.</summary>
    private static readonly CapturedMessage Movement = new(Build(w =>
    {
        Header(w, Recorded, 2, 1);
        w.WritePackedUInt32(20);
        for (var i = 0; i < 5; i++) w.WriteFloat(1.5f + i);
    }), Recorded);

    /// <summary>
    /// The target here is 2, not the recorded player, so a remap has to change the first argument
    /// and leave the target alone.
    /// </summary>
    private static readonly CapturedMessage Chat = new(Build(w =>
    {
        Header(w, 2, 0, 4);
        w.WritePackedUInt32(Recorded);
        w.WriteString("hello");
    }), Recorded);

    public static TheoryData<string> Blows => [.. Checks.Keys];

    /// <summary>
    /// Each check must be false for an undamaged copy. The length test in the last entry keeps out
    /// the short chat line, which is addressed to 2 already, and "made longer" allows four bytes
    /// because writing 300 in place of 7 can lengthen a copy by itself.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], bool>> Checks = new()
    {
        ["a float made NaN"] = m => HasFloat(m, float.NaN),
        ["a float made infinite"] = m => HasFloat(m, float.PositiveInfinity) || HasFloat(m, float.NegativeInfinity),
        ["a float made 1e30"] = m => HasFloat(m, 1e30f) || HasFloat(m, -1e30f),
        ["int.MaxValue"] = m => Has(m, Packed(int.MaxValue)),
        ["a huge length prefix"] = m => Has(m, Packed(uint.MaxValue)),
        ["cut short"] = m => m.Length < Chat.Bytes.Length && m.Length > 0 && m[0] == (byte)NetMessageKind.Command,
        ["made longer"] = m => m.Length > Movement.Bytes.Length + 4,
        ["another live id as the target"] = m => m.Length > 2 && m[0] == (byte)NetMessageKind.Command && m[1] is 2 or 3 && m.Length > 20,
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_few_thousand_copies_hold_the_blow(string blow)
    {
        var mutator = new MessageMutator(11, [Movement, Chat]);
        Assert.Contains(Enumerable.Range(0, 5000).Select(_ => mutator.Next(Own, Live)), m => Checks[blow](m));
    }

    [Fact]
    public void A_copy_names_the_senders_own_player_as_the_target_and_as_the_first_argument_and_nothing_else_changes()
    {
        var movement = MessageMutator.Remap(Movement, Own).ToArray();
        Assert.Equal(Build(w =>
        {
            Header(w, Own, 2, 1);
            w.WritePackedUInt32(20);
            for (var i = 0; i < 5; i++) w.WriteFloat(1.5f + i);
        }), movement);
        var chat = MessageMutator.Remap(Chat, Own).ToArray();
        Assert.Equal(Build(w =>
        {
            Header(w, 2, 0, 4);
            w.WritePackedUInt32(Own);
            w.WriteString("hello");
        }), chat);
    }

    private static void Header(NetWriter w, uint target, uint behaviour, uint function)
    {
        w.WriteByte((byte)NetMessageKind.Command);
        w.WritePackedUInt32(target);
        w.WritePackedUInt32(behaviour);
        w.WritePackedUInt32(function);
    }

    /// <summary>
    /// Comparing bytes finds NaN too, which no == on floats would.
    /// </summary>
    private static bool HasFloat(byte[] m, float value) => Has(m, BitConverter.GetBytes(value));

    private static bool Has(byte[] m, byte[] part) => m.AsSpan().IndexOf(part) >= 0;

    private static byte[] Packed(uint value) => Build(w => w.WritePackedUInt32(value));

    private static byte[] Build(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }
}
