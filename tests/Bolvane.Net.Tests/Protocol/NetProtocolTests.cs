/*
 * Checks the rules that protocols and their descriptors enforce when they are built: unique ids
 * and bits, at most one custom state, one behaviour type, and limits on ids and bits. Cmd, Field
 * and State make descriptors with empty bodies, as nothing is sent or run here. Each Clashes row
 * holds a function instead of a protocol, so the exception is thrown inside the assertion and not
 * while the rows are made.
 */
using Bolvane.Net.Protocol;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Protocol;

public class NetProtocolTests
{
    private sealed class Other : NetworkBehaviour;

    private static readonly SyncField<int> Unused = new();

    public static TheoryData<string, Func<NetProtocol>> Clashes => new()
    {
        { "Two functions have the id 1: A and B", () => new NetProtocol(Cmd(1, "A"), Cmd(1, "B")) },
        { "Two synchronised fields have the bit 3: x and y", () => new NetProtocol(Field(3, "x"), Field(3, "y")) },
        { "at most one custom state", () => new NetProtocol(State(), State()) },
        { "belongs to Other, the others to TestPlayer", () => new NetProtocol(Cmd(1, "A"), NetCall<Other>.Command(2, "B", static _ => { })) },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void AClashFailsWhereTheProtocolIsBuilt(string message, Func<NetProtocol> build)
    {
        var ex = Assert.Throws<ArgumentException>(build);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases lie just outside 1 to 255, plus a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(256)]
    [InlineData(-1)]
    public void FunctionIdsAreSmall(int id) => Assert.Throws<ArgumentOutOfRangeException>(() => Cmd(id, "A"));

    /// <summary>
    /// The mask is a 64-bit number, so the usable bits are 0 to 63.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void ChangeBitsFitTheMask(int bit) => Assert.Throws<ArgumentOutOfRangeException>(() => Field(bit, "x"));

    [Fact]
    public void FieldsTravelInBitOrderAndFunctionsAreFoundById()
    {
        // Everything is passed out of order on purpose. Bits 5 and 0 give 32 + 1, which is
        // 0b100001, and Find returns null for an unknown id, even 4000, which no function could
        // have.
        var a = Cmd(9, "A");
        var b = Cmd(2, "B");
        var protocol = new NetProtocol(Field(5, "late"), a, Field(0, "first"), b);
        Assert.Equal(["first", "late"], protocol.SyncFields.Select(f => f.Name));
        Assert.Equal(0b100001UL, protocol.SyncMask);
        Assert.Same(a, protocol.Find(9));
        Assert.Same(b, protocol.Find(2));
        Assert.Null(protocol.Find(3));
        Assert.Null(protocol.Find(4000));
        Assert.Equal(typeof(TestPlayer), protocol.BehaviourType);
    }

    private static NetCall<TestPlayer> Cmd(int id, string name) => NetCall<TestPlayer>.Command(id, name, static _ => { });

    private static NetSyncField<TestPlayer, int> Field(int bit, string name) => new(bit, name, static _ => Unused);

    private static NetCustomState<TestPlayer> State() => new(static (_, _, _) => { }, static (_, _, _) => { });
}
