using System.Numerics;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The impact bursts the shipped firearms bring: where a shot lands, on the shooter's peer and on the peers that replay it.</summary>
public class ImpactEffectTests
{
    [Theory]
    [InlineData("Glock", 1)]
    [InlineData("AK47", 1)]
    [InlineData("Shotgun", 9)]
    public void A_shot_on_the_floor_throws_up_a_short_lived_burst_where_each_pellet_landed_here_and_on_the_peer_that_replays_it(string model, int pellets)
    {
        using var rig = new MatchRig(clients: 1);
        var gun = WeaponFiringTests.Armed(rig, model);
        Assert.Equal(WeaponTemplates.HitEffectName, gun.hitEffect!.Name);
        rig.StepUntil(() => MatchRig.Player(rig.Clients[0], "me").inventory!.GetWeapon()?.model.ToString() == model);
        var copy = MatchRig.Player(rig.Clients[0], "me").inventory!.GetWeapon()!;
        Assert.False(copy.IsOwner);

        var point = gun.Shoot(Vector3.Zero);
        Assert.NotEqual(Vector3.Zero, point);
        copy.Shoot(point);

        foreach (var weapon in new[] { gun, copy })
        {
            var burst = weapon.hitEffect!;
            Assert.Equal(pellets * burst.BurstCount, burst.Particles.Count);
            Assert.False(weapon.hitEffectBlood!.IsPlaying);
        }
        // The copy's first pellet goes exactly where the owner's last one landed.
        Assert.Contains(copy.hitEffect!.Particles, p => Vector3.Distance(p.Position, point) < 1e-3f);
        rig.Seconds(1f);
        Assert.False(gun.hitEffect.IsPlaying);
        Assert.False(copy.hitEffect!.IsPlaying);
    }
}
