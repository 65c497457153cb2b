/*
 * Fires and slashes on the owner's client and checks that the host and the second client show the
 * same on their copies of the player. Arm sets the scene on all three peers and has to run first;
 * Copy then fetches a peer's copy of the weapon, which is sure to be there only once Arm has
 * returned. The owner's call starts the action, frames are stepped for the message to travel, and
 * the copies are compared by ammunition, life, sound or animation.
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using Bolvane.Net.Testing;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Tests.Player;

/// <summary>
/// "me" fires from the first client at a head box of "you" (second client); the host and the second
/// client hold copies of "me" that replay what the owner announces.
/// </summary>
public sealed class SkirmPlayerShotCommandTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000);

    public void Dispose() => rig.Dispose();

    private NetTestPeer Owner => rig.Clients[0];

    private IEnumerable<NetTestPeer> Others => rig.Peers.Where(p => p != Owner);

    [Fact]
    public void A_shot_is_replayed_with_tracer_and_blood_on_every_other_peer_and_damages_once()
    {
        var gun = Arm();
        var copies = Others.Select(Copy).ToList();
        var me = MatchRig.Player(Owner, "me");

        me.ShootStart();
        me.Shoot(Vector3.Zero);
        me.ShootEnd();
        // Worked out only after the shot, because the damage falls with distance and the distance
        // is read from the shot's own fireHit.
        var damage = Weapon.Damage(gun.bulletDamage, gun.bulletDamageOverDistance, HitBoxType.Head, gun.fireHit.Distance);
        Assert.True(rig.StepUntil(() => copies.All(c => c.GetBullets() == gun.bulletsStock - 1)));

        Assert.All(copies, c => Assert.True(c.hitEffectBlood!.IsPlaying));
        // The wait above ends as soon as the copies have fired; 20 more frames give a second hit
        // time to arrive, which would take life below 100 - damage.
        rig.Step(20);
        Assert.Equal(gun.bulletsStock - 1, gun.GetBullets());
        Assert.All(rig.Peers, p => Assert.Equal(100 - damage, MatchRig.Player(p, "you").GetLife()));
        Assert.All(copies, c => Assert.Equal(gun.bulletsStock - 1, c.GetBullets()));
    }

    /// <summary>
    /// With 0 rounds and 2 spares, pulling the trigger reloads and fires nothing: one spare goes
    /// and the weapon holds 30. With neither left it only clicks.
    /// </summary>
    [Theory]
    // the owner's rounds and spares (every copy starts with the same) → the copies' after the replay, and whether they clicked
    [InlineData(5, 2, 4, 2, false)]
    [InlineData(0, 2, 30, 1, false)]
    [InlineData(0, 0, 0, 0, true)]
    public void A_copy_fires_reloads_or_clicks_empty_as_the_owners_weapon_did(int bullets, int chargers, int bulletsAfter, int chargersAfter, bool clicked)
    {
        var gun = Arm();
        var copies = Others.Select(Copy).ToList();
        // One clip object is shared by the three weapons, so comparing references tells whether
        // the empty click is what a copy is playing.
        var click = Synth.ToClip("Empty", Synth.Noise(0.2f, seed: 3, amplitude: 0.5f));
        foreach (var weapon in copies.Append(gun))
        {
            weapon.SetBullets(bullets);
            weapon.SetChargers(chargers);
            weapon.audioEmpty = click;
        }

        MatchRig.Player(Owner, "me").Shoot(Vector3.Zero);
        rig.Step(10);

        Assert.All(copies, c => Assert.Equal((bulletsAfter, chargersAfter), (c.GetBullets(), c.GetChargers())));
        Assert.All(copies, c => Assert.Equal(clicked, c.audioSource!.Clip == click && c.audioSource.IsPlaying));
    }

    [Fact]
    public void A_knife_slash_plays_on_the_owner_and_is_relayed_as_its_animation_to_every_other_peer()
    {
        Arm();
        var me = MatchRig.Player(Owner, "me");
        me.inventory!.SetSlot(Slot.Knife);
        // Arm leaves the rifle selected; these frames let the change to the knife reach the other
        // peers before the slash.
        rig.Step(10);

        me.ShootStart();
        var slash = MatchRig.Body(me).Played[^1];
        rig.Step(10);

        Assert.Contains(slash, new[] { nameof(AnimState.KnifeA), nameof(AnimState.KnifeB) });
        Assert.All(Others, p => Assert.Equal(slash, MatchRig.Body(MatchRig.Player(p, "me")).Played[^1]));
        // Exactly one on the owner: the relay must not play the slash again on the peer that made
        // it and has already shown it.
        Assert.Equal(1, MatchRig.Body(me).Played.Count(s => s.StartsWith("Knife", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_relayed_animation_outside_the_known_states_plays_nothing()
    {
        Arm();
        var copy = MatchRig.Player(rig.Host, "me");
        var played = MatchRig.Body(copy).Played.Count;

        // Sent past the owner's own weapon code, so that a number outside the known states reaches
        // the host; an unchanged count of played animations shows that it was ignored there.
        SkirmPlayer.CmdAnimCall.Send(MatchRig.Player(Owner, "me"), 999);
        rig.Step(10);

        Assert.Equal(played, MatchRig.Body(copy).Played.Count);
    }

    /// <summary>
    /// "me" (Terro) alive and holding a spreadless AK47, bought with the money every peer gave it, a metre up on
    /// every peer, aiming at a head box of "you" (Counter, alive) built on every peer; returns the owner's weapon once every copy holds its own.
    /// </summary>
    private Weapon Arm()
    {
        rig.Join("me", Owner);
        rig.Join("you", rig.Clients[1]);
        foreach (var peer in rig.Peers)
        {
            var me = MatchRig.Player(peer, "me");
            me.data.team = Team.Terro;
            me.inventory!.SetMoney(3000);
            me.Enable(true);
            me.Transform.Position = new Vector3(0, 1, 0);
            var you = MatchRig.Player(peer, "you");
            you.data.team = Team.Counter;
            you.Enable(true);
        }
        var owner = MatchRig.Player(Owner, "me");
        var gun = owner.inventory!.AddWeapon("AK47")!;
        owner.inventory.SetSlot(gun.slot);
        // The weapon is added on the owner and reaches the other peers over the network. Copy uses
        // the result of GetWeapon without a null check, so returning any earlier could fail there.
        Assert.True(rig.StepUntil(() => Others.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon() is { IsActiveAndEnabled: true })));
        // Without spread the shot goes straight at the target, a box half a unit wide placed four
        // units from the muzzle.
        gun.precisionAngle = 0;
        gun.precisionRunningFactor = 0;
        // One shot must not kill, so that what it took stays visible.
        gun.bulletDamage = 40;
        var target = gun.muzzleFlash!.Transform.Position + new Vector3(0, 0, 4);
        foreach (var peer in rig.Peers)
        {
            var box = new GameObject(peer.World, "Target") { Layer = HitBox.Layer };
            box.Transform.Position = target;
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var hitBox = box.AddComponent<HitBox>();
            // Each peer's box points at that peer's own copy of "you", so a hit found in one world
            // does not touch a player of another.
            hitBox.player = MatchRig.Player(peer, "you");
            hitBox.type = HitBoxType.Head;
        }
        owner.animationController = owner.GameObject.AddComponent<AnimationController>();
        owner.animationController.player = owner;
        owner.animationController.hit = new RaycastHit { Point = target };
        AddEffects(gun);
        rig.Step();
        return gun;
    }

    private static Weapon Copy(NetTestPeer peer)
    {
        var copy = MatchRig.Player(peer, "me").inventory!.GetWeapon()!;
        Assert.False(copy.IsOwner);
        AddEffects(copy);
        return copy;
    }

    private static void AddEffects(Weapon gun)
    {
        gun.hitEffect ??= new GameObject(gun.World, "Impact").AddComponent<ParticleSystem>();
        gun.hitEffectBlood ??= new GameObject(gun.World, "Blood").AddComponent<ParticleSystem>();
    }
}
