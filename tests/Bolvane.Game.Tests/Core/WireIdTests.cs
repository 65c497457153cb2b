/*
 * Pins the network protocol of the match controller, the player and the grenade by reading their
 * static Net tables, without starting a match. The theories look up each id and compare name and
 * kind through AssertDeclared. The facts pin what such rows cannot show: the number of functions,
 * who may call them, who is left out of a relay, and the change bits of synced fields. Whoever
 * adds a function to the controller or the player must add a row and raise the count here.
 */
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using Bolvane.Net.Protocol;

namespace Bolvane.Game.Tests.Core;

/// <summary>The ids of the game's commands and calls are its protocol: one that moves breaks every peer of another build.</summary>
public class WireIdTests
{
    /// <summary>
    /// If two functions trade places, both of their rows fail, since each id is checked for the
    /// name it must carry.
    /// </summary>
    [Theory]
    [InlineData("CmdHit", 1, NetFunctionKind.Command)]
    [InlineData("RpcHit", 2, NetFunctionKind.ClientCall)]
    [InlineData("RpcDie", 3, NetFunctionKind.ClientCall)]
    [InlineData("RpcSetScore", 4, NetFunctionKind.ClientCall)]
    [InlineData("RpcRestart", 5, NetFunctionKind.ClientCall)]
    [InlineData("CmdChatMessage", 6, NetFunctionKind.Command)]
    [InlineData("RpcChatMessage", 7, NetFunctionKind.ClientCall)]
    [InlineData("RpcMessage", 8, NetFunctionKind.ClientCall)]
    [InlineData("RpcMessageRcon", 9, NetFunctionKind.ClientCall)]
    [InlineData("TargetMessage", 10, NetFunctionKind.TargetCall)]
    [InlineData("CmdRcon", 11, NetFunctionKind.Command)]
    [InlineData("TargetClock", 12, NetFunctionKind.TargetCall)]
    [InlineData("RpcBegin", 13, NetFunctionKind.ClientCall)]
    public void The_match_controller_keeps_its_ids(string name, int id, NetFunctionKind kind) =>
        AssertDeclared(SkirmGameManager.Net, name, id, kind);

    [Fact]
    public void The_match_controller_declares_nothing_else_and_takes_its_commands_from_any_client()
    {
        // With the 13 rows above, the count rules out an extra function under some other id.
        Assert.Equal(13, SkirmGameManager.Net.Functions.Count);
        // These are CmdHit, CmdChatMessage and CmdRcon, the controller's only commands, so none of
        // them is limited to an owner. The comparison also fixes the order in which Functions
        // lists them.
        Assert.Equal([1, 6, 11], SkirmGameManager.Net.Functions.Where(f => f.AnyClient).Select(f => f.Id));
    }

    /// <summary>
    /// Most commands are followed by the call that relays them, such as CmdSetTeam at 5 and
    /// RpcSetTeam at 6. CmdSetName and CmdSetPing have no such call, as nick and ping are synced
    /// fields. RpcSpawn has no command.
    /// </summary>
    [Theory]
    [InlineData("CmdAddPlayer", 1, NetFunctionKind.Command)]
    [InlineData("RpcAddPlayer", 2, NetFunctionKind.ClientCall)]
    [InlineData("CmdSetName", 3, NetFunctionKind.Command)]
    [InlineData("CmdSetPing", 4, NetFunctionKind.Command)]
    [InlineData("CmdSetTeam", 5, NetFunctionKind.Command)]
    [InlineData("RpcSetTeam", 6, NetFunctionKind.ClientCall)]
    [InlineData("CmdSetSlot", 7, NetFunctionKind.Command)]
    [InlineData("RpcSetSlot", 8, NetFunctionKind.ClientCall)]
    [InlineData("CmdAddWeapon", 9, NetFunctionKind.Command)]
    [InlineData("RpcAddWeapon", 10, NetFunctionKind.ClientCall)]
    [InlineData("CmdRemoveWeapon", 11, NetFunctionKind.Command)]
    [InlineData("RpcRemoveWeapon", 12, NetFunctionKind.ClientCall)]
    [InlineData("CmdDropWeapon", 13, NetFunctionKind.Command)]
    [InlineData("RpcDropWeapon", 14, NetFunctionKind.ClientCall)]
    [InlineData("CmdShoot", 15, NetFunctionKind.Command)]
    [InlineData("RpcShoot", 16, NetFunctionKind.ClientCall)]
    [InlineData("CmdAnim", 17, NetFunctionKind.Command)]
    [InlineData("RpcAnim", 18, NetFunctionKind.ClientCall)]
    [InlineData("CmdShootGrenade", 19, NetFunctionKind.Command)]
    [InlineData("RpcShootGrenade", 20, NetFunctionKind.ClientCall)]
    [InlineData("CmdDisablePickable", 21, NetFunctionKind.Command)]
    [InlineData("RpcDisablePickable", 22, NetFunctionKind.ClientCall)]
    [InlineData("RpcSpawn", 23, NetFunctionKind.ClientCall)]
    public void The_player_keeps_its_ids(string name, int id, NetFunctionKind kind) =>
        AssertDeclared(SkirmPlayer.Net, name, id, kind);

    [Fact]
    public void The_player_fields_keep_their_change_bits_and_its_relays_leave_out_the_owner()
    {
        // Each field has one bit, doubling in order of declaration: 1, 2, 4. A field put in
        // between would shift the bits after it.
        Assert.Equal([("nick", 1UL), ("country", 2UL), ("ping", 4UL)], SkirmPlayer.Net.SyncFields.Select(f => (f.Name, f.Mask)));
        Assert.True(SkirmPlayer.Net.Find(1)!.AnyClient);
        // These are the relays from RpcSetSlot to RpcAnim. RpcSetTeam, RpcShootGrenade and
        // RpcDisablePickable are not among them and so do not leave out the owner.
        Assert.Equal([8, 10, 12, 14, 16, 18], SkirmPlayer.Net.Functions.Where(f => f.ExcludeOwner).Select(f => f.Id));
        Assert.Equal(23, SkirmPlayer.Net.Functions.Count);
    }

    [Fact]
    public void The_grenade_keeps_its_ids_and_takes_its_explosion_request_from_any_client()
    {
        AssertDeclared(Explodable.Net, "CmdExplode", 1, NetFunctionKind.Command);
        AssertDeclared(Explodable.Net, "RpcExplode", 2, NetFunctionKind.ClientCall);
        Assert.Equal(2, Explodable.Net.Functions.Count);
        Assert.True(Explodable.Net.Find(1)!.AnyClient);
        Assert.Equal([("playerId", 1UL)], Explodable.Net.SyncFields.Select(f => (f.Name, f.Mask)));
        // Ids are counted per protocol, so this 1 does not clash with CmdExplode. Unlike the
        // explosion request, a placement is not open to any client.
        AssertDeclared(ExplodableSync.Net, "CmdPlacement", 1, NetFunctionKind.Command);
        Assert.False(ExplodableSync.Net.Find(1)!.AnyClient);
    }

    /// <summary>
    /// Looks up by id and not by name, so a function that has moved shows up as the wrong name at
    /// the expected id. An id nobody uses fails on the null check first.
    /// </summary>
    private static void AssertDeclared(NetProtocol protocol, string name, int id, NetFunctionKind kind)
    {
        var f = protocol.Find((uint)id);
        Assert.NotNull(f);
        Assert.Equal((name, kind), (f.Name, f.Kind));
    }
}
