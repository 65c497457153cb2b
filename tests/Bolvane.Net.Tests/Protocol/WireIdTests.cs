/*
 * Pins the numbers that peers exchange, so that reordering or renumbering the enum fails a test.
 * The theory checks each kind against its number, and the last test does the same for the
 * transport's protocol number.
 */
namespace Bolvane.Net.Tests.Protocol;

/// <summary>The layer's message kinds are the protocol: a number that moves breaks every peer of another build.</summary>
public class WireIdTests
{
    [Theory]
    [InlineData(NetMessageKind.Spawn, 1)]
    [InlineData(NetMessageKind.Destroy, 2)]
    [InlineData(NetMessageKind.State, 3)]
    [InlineData(NetMessageKind.Command, 4)]
    [InlineData(NetMessageKind.Call, 5)]
    [InlineData(NetMessageKind.Ownership, 6)]
    [InlineData(NetMessageKind.Message, 7)]
    [InlineData(NetMessageKind.SequencedState, 8)]
    [InlineData(NetMessageKind.SequencedCommand, 9)]
    public void MessageKindsKeepTheirNumbers(NetMessageKind kind, byte number) => Assert.Equal(number, (byte)kind);

    /// <summary>
    /// Catches a kind added without a row above; a tenth kind needs both a new row and a new count.
    /// </summary>
    [Fact]
    public void EveryMessageKindIsInTheTable() => Assert.Equal(9, Enum.GetValues<NetMessageKind>().Length);

    [Fact]
    public void TheConnectionRequestCarriesTheSameProtocolNumber() =>
        Assert.Equal(0x0142_4F4C_564E_4554UL, Bolvane.Net.Transport.LiteNet.LiteNetTransport.ProtocolNumber);
}
