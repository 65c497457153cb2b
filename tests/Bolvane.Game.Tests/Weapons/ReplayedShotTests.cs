/*
 * Replays an owner's shot on a peer that holds a remote copy of the shooter, and checks what the
 * ray ends on. Both tests spawn Bob, put a gun in his hand, let 30 frames pass, then call Shoot
 * with the struck point and read the result from the gun's fireHit. SetSlot and Shoot run inside
 * rig.World.Enter().
 */
using System.Numerics;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>A shot replayed on a peer that holds a copy of the shooter, a player of the shipped template with its body.</summary>
public sealed class ReplayedShotTests : IDisposable
{
    private readonly LocalPlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    // weapon, where on the wall ahead the owner's shot struck (across from the body, at the height of the feet)
    [InlineData("Glock", 0.5f, 1.4f)]
    [InlineData("Glock", 0f, 1.0f)]
    [InlineData("Glock", -1.5f, 2.0f)]
    [InlineData("Deagle", 0.5f, 1.4f)]
    [InlineData("Deagle", -1f, 0.6f)]
    [InlineData("MAC10", 0.5f, 1.4f)]
    [InlineData("MAC10", -1f, 1.0f)]
    [InlineData("AK47", 0.5f, 1.4f)]
    public void A_replayed_shot_passes_the_shooters_own_body_and_reaches_the_wall(string model, float across, float up)
    {
        var feet = LocalPlayerRig.Ground + new Vector3(10f, 0f, 0f);
        var bob = rig.Spawn("Bob", local: false, feet);
        // The box is 0.5 thick and centred 8 ahead, so its near face is at 8 - 0.25 = 7.75, the
        // depth used for the struck point. It spans 0 to 4 in height and 4 to either side, which
        // holds the points of all the rows.
        var wall = rig.Box("Wall", feet + new Vector3(0f, 2f, 8f), new Vector3(8f, 4f, 0.5f));
        var gun = bob.GetInventory()!.AddWeapon(model)!;
        using (rig.World.Enter()) bob.GetInventory()!.SetSlot(gun.slot);
        rig.Step(30);
        Assert.False(bob.IsLocalPlayer);

        var struck = feet + new Vector3(across, up, 7.75f);
        using (rig.World.Enter()) bob.Shoot(struck);

        Assert.Same(wall, gun.fireHit.Collider);
        Assert.True(Vector3.Distance(struck, gun.fireHit.Point) < 0.01f, $"struck at {gun.fireHit.Point}, sent {struck}");
        Assert.True(gun.linesRay[0].Enabled);
    }

    [Fact]
    public void A_replayed_shot_still_strikes_another_player_in_the_way()
    {
        var feet = LocalPlayerRig.Ground + new Vector3(10f, 0f, 0f);
        var bob = rig.Spawn("Bob", local: false, feet);
        // Cid stands 4 ahead, between Bob and the wall's face at 7.75, so a ray sent to the wall
        // must end on one of his hit boxes.
        var cid = rig.Spawn("Cid", local: false, feet + new Vector3(0f, 0f, 4f));
        cid.data.team = Bolvane.Game.Core.Team.Terro;
        rig.Box("Wall", feet + new Vector3(0f, 2f, 8f), new Vector3(8f, 4f, 0.5f));
        var gun = bob.GetInventory()!.AddWeapon("Glock")!;
        using (rig.World.Enter()) bob.GetInventory()!.SetSlot(gun.slot);
        rig.Step(30);

        using (rig.World.Enter()) bob.Shoot(feet + new Vector3(0f, 1.4f, 7.75f));

        Assert.Same(cid, gun.fireHit.Collider?.GetComponent<HitBox>()?.player);
    }
}
