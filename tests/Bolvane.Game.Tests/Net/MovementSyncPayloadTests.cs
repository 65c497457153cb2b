/*
 * Pins down the bytes of a movement update and what a receiver does with them. SerializeIntoWriter
 * produces a payload, DeserializeFromReader takes it in on a player built by MakePlayer, and the
 * tests compare the goal, aim and moves that result. The refusal tests damage one valid payload in
 * different ways and share AssertRefused.
 */
using System.Buffers.Binary;
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Tests.Net;

public class MovementSyncPayloadTests
{
    /// <summary>
    /// Thirteen floats of four bytes make the 52: three for position, four for rotation, three each
    /// for aim and input. They are little-endian, so 1, which is 0x3F800000, reads 0000803F.
    /// </summary>
    [Fact]
    public void ThePayloadIsFiftyTwoBytesOfFloatsInItsOrder()
    {
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, new Vector3(1, 2, -1), Quaternion.Identity, new Vector3(0.5f, 0, 3), new Vector2(-1, 1));

        Assert.Equal(
            "0000803F" + "00000040" + "000080BF"               // position
            + "00000000" + "00000000" + "00000000" + "0000803F" // rotation x, y, z, w
            + "0000003F" + "00000000" + "00004040"             // aim point
            + "000080BF" + "0000803F" + "00000000",            // movement input, z = 0
            Convert.ToHexString(writer.AsSpan()));
        Assert.Equal(SkirmNetworkTransform.PayloadSize, writer.Length);
    }

    [Fact]
    public void APayloadReadBackGivesThePlacementAsGoalAndTheAimAndInputToThePlayer()
    {
        using var test = new TestWorld();
        var (sync, target) = MakePlayer(test);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, new Vector3(12.5f, -3.25f, 7), rotation, new Vector3(4, 5, 6), new Vector2(0.25f, -0.75f));

        sync.DeserializeFromReader(new NetReader(writer.ToArray()));

        Assert.Equal(new Vector3(12.5f, -3.25f, 7), sync.goal!.localPosition);
        Assert.True(SkirmNetworkTransform.AngleBetween(rotation, sync.goal.localRotation) < 1e-3f);
        Assert.Equal(new Vector3(4, 5, 6), target.AimPoint);
        // One update hands the input over exactly once.
        Assert.Equal(new Vector2(0.25f, -0.75f), Assert.Single(target.Moves).Move);
    }

    /// <summary>
    /// The indexes hit each group of floats once: 0 is position x, 5 rotation z, 8 aim y and 11
    /// input y.
    /// </summary>
    [Theory]
    [InlineData(0, float.NaN)]
    [InlineData(5, float.PositiveInfinity)]
    [InlineData(8, float.NaN)]
    [InlineData(11, float.NegativeInfinity)]
    public void AnUpdateWithANumberThatIsNotFiniteChangesNothing(int floatIndex, float value)
    {
        var bytes = ValidPayload();
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(floatIndex * 4), value);
        AssertRefused(bytes);
    }

    [Fact]
    public void AnUpdateWithARotationOfNoLengthChangesNothing()
    {
        var bytes = ValidPayload();
        // Bytes 12 to 27 are the rotation, after the three position floats; all zero, it cannot be
        // normalised.
        bytes.AsSpan(12, 16).Clear();
        AssertRefused(bytes);
    }

    [Fact]
    public void AShortUpdateChangesNothing() => AssertRefused(ValidPayload()[..51]);

    [Fact]
    public void TheMovementCommandAndTheTeleportKeepTheirWireIds()
    {
        Assert.Equal([(1, "CmdClientToServerSync"), (2, "RpcTeleport")], SkirmNetworkTransform.MovementProtocol.Functions.Select(f => (f.Id, f.Name)));
        Assert.NotNull(SkirmNetworkTransform.MovementProtocol.CustomState);
    }

    /// <summary>
    /// The caller owns the TestWorld and must keep it alive while it uses the returned components.
    /// </summary>
    internal static (SkirmNetworkTransform Sync, MovementSyncTestTarget Target) MakePlayer(TestWorld test)
    {
        using var scope = test.Enter();
        var go = new GameObject(test.World, "player");
        var target = go.AddComponent<MovementSyncTestTarget>();
        return (go.AddComponent<SkirmNetworkTransform>(), target);
    }

    private static byte[] ValidPayload()
    {
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(4, 5, 6), new Vector2(1, 0));
        return writer.ToArray();
    }

    /// <summary>
    /// A refused update must leave nothing half applied, so reading and checking have to finish
    /// before any value is handed on. The aim is set to (9, 9, 9) first, because an aim wrongly
    /// overwritten with zeros would not show against a default one.
    /// </summary>
    private static void AssertRefused(byte[] bytes)
    {
        using var test = new TestWorld();
        var (sync, target) = MakePlayer(test);
        target.AimPoint = new Vector3(9, 9, 9);

        Assert.Throws<NetReadException>(() => sync.DeserializeFromReader(new NetReader(bytes)));

        Assert.Null(sync.goal);
        Assert.Equal(new Vector3(9, 9, 9), target.AimPoint);
        Assert.Empty(target.Moves);
    }
}
