using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The knife of the shipped player template against enemies of the same template, measured to their drawn bodies.</summary>
public sealed class KnifeReachTests : IDisposable
{
    private const int Full = 100;

    private readonly LocalPlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    private SkirmPlayer Ann => rig.Player;

    private Knife AnnsKnife => Ann.modelController!.GetModel()!.knife!;

    [Theory]
    [InlineData(BodyParts.Head, 0.8f, true)]
    [InlineData(BodyParts.Head, 1.0f, true)]
    [InlineData(BodyParts.Head, 1.19f, true)]
    [InlineData(BodyParts.Head, 1.21f, false)]
    [InlineData(BodyParts.Torso, 0.8f, true)]
    [InlineData(BodyParts.Torso, 1.0f, true)]
    [InlineData(BodyParts.Torso, 1.19f, true)]
    [InlineData(BodyParts.Torso, 1.21f, false)]
    [InlineData(BodyParts.LegL, 0.8f, true)]
    [InlineData(BodyParts.LegL, 1.0f, true)]
    [InlineData(BodyParts.LegL, 1.19f, true)]
    [InlineData(BodyParts.LegL, 1.21f, false)]
    [InlineData(BodyParts.Torso, 2f, false)]
    public void The_blade_strikes_an_enemy_whose_nearest_part_is_within_reach(string part, float gap, bool struck)
    {
        var bob = Enemy("Bob");
        using (rig.World.Enter())
        {
            var blade = AnnsKnife.Transform.Position;
            // The part straight ahead of the blade, its near face at the gap.
            Place(bob, part, blade, gap);
            Assert.Equal(gap, DrawnDistance(bob, blade), 3);
            AnnsKnife.CheckCollisions();
        }
        rig.Step(10);

        Assert.Equal(struck ? Full - PlayerTemplatePower : Full, bob.GetLife());
        Assert.Equal(struck, AnnsKnife.hitEffectBlood!.IsPlaying);
    }

    [Fact]
    public void One_strike_takes_every_enemy_within_reach_and_spares_the_team_and_the_dead()
    {
        var (bob, cid) = (Enemy("Bob"), Enemy("Cid"));
        var (mate, dead) = (Spawn("Dan", Team.Counter), Enemy("Eve"));
        using (rig.World.Enter())
        {
            dead.SetLife(0);
            var blade = AnnsKnife.Transform.Position;
            Place(bob, BodyParts.Torso, blade, 0.5f);
            Place(cid, BodyParts.Head, blade + new Vector3(0.6f, 0f, 0f), 0.9f);
            Place(mate, BodyParts.Torso, blade - new Vector3(0.6f, 0f, 0f), 0.3f);
            Place(dead, BodyParts.Torso, blade + new Vector3(0f, 0f, -0.9f), 0.3f);
            AnnsKnife.CheckCollisions();
        }
        rig.Step(10);

        Assert.Equal((50, 50, 100, 0), (bob.GetLife(), cid.GetLife(), mate.GetLife(), dead.GetLife()));
    }

    [Fact]
    public void A_copy_of_the_attacker_shows_the_blood_but_reports_nothing()
    {
        var bob = Enemy("Bob");
        var knife = bob.modelController!.GetModel()!.knife!;
        rig.Host.Log.Clear();
        using (rig.World.Enter())
        {
            var blade = knife.Transform.Position;
            Ann.Transform.Rotation = Quaternion.Identity;
            Place(Ann, BodyParts.Torso, blade, 0.5f);
            knife.CheckCollisions();
        }
        Assert.True(knife.hitEffectBlood!.IsPlaying);
        rig.Step(10);

        Assert.Equal(Full, Ann.GetLife());
        // Not even asked for: the server would refuse a hit from a copy.
        Assert.False(rig.Host.Log.Contains("CmdHit"), "a copy reported the strike");
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(3.0f, false)]
    public void A_slash_strikes_an_enemy_standing_in_front(float apart, bool struck)
    {
        var bob = Enemy("Bob");
        using (rig.World.Enter())
        {
            Ann.GetInventory()!.SetSlot(Slot.Knife);
            // Face to face, the given distance between the two players' feet.
            bob.Transform.SetPositionAndRotation(Ann.Transform.Position + Ann.Transform.Forward * apart, Ann.Transform.Rotation * MathUtil.Euler(0f, 180f, 0f));
        }
        rig.Step(5);
        using (rig.World.Enter()) Ann.ShootStart();
        rig.Step(90);

        Assert.Equal(struck ? Full - PlayerTemplatePower : Full, bob.GetLife());
    }

    [Theory]
    // The swing is heard whether or not it strikes; the strike's sound only on a strike.
    [InlineData(true, false, 1.0f, true)]
    [InlineData(true, false, 3.0f, true)]
    [InlineData(false, true, 1.0f, true)]
    [InlineData(false, true, 3.0f, false)]
    public void A_slash_sounds_its_swing_and_a_strike_its_hit(bool slash, bool hit, float apart, bool heard)
    {
        var bob = Enemy("Bob");
        var knife = AnnsKnife;
        using (rig.World.Enter())
        {
            Ann.GetInventory()!.SetSlot(Slot.Knife);
            bob.Transform.SetPositionAndRotation(Ann.Transform.Position + Ann.Transform.Forward * apart, Ann.Transform.Rotation * MathUtil.Euler(0f, 180f, 0f));
            knife.audioSlash = slash ? Clip("slash") : null;
            knife.audioHit = hit ? Clip("hit") : null;
        }
        rig.Step(5);
        Assert.False(knife.audioSource?.IsPlaying ?? false);
        using (rig.World.Enter()) Ann.ShootStart();
        rig.Step(slash ? 1 : 90);

        Assert.Equal(heard, knife.audioSource!.IsPlaying);
    }

    // Long enough to outlast the slash: still sounding when the test listens.
    private static AudioClip Clip(string name) => new(name, new float[44100 * 3], 44100);

    private static int PlayerTemplatePower => Bolvane.Game.Content.PlayerTemplate.KnifePower;

    private SkirmPlayer Enemy(string name) => Spawn(name, Team.Terro);

    private SkirmPlayer Spawn(string name, Team team)
    {
        var player = rig.Spawn(name, local: false, LocalPlayerRig.Ground + new Vector3(0f, 0f, 20f));
        player.data.team = team;
        // Still, so that what the test places stays where it was put.
        player.modelController!.GetModel()!.animator!.Enabled = false;
        rig.Step(2);
        return player;
    }

    /// <summary>Puts the player, facing away along +Z, so that the named part's drawn box lies straight ahead of <paramref name="from"/> with its near face <paramref name="gap"/> away.</summary>
    private static void Place(SkirmPlayer player, string part, Vector3 from, float gap)
    {
        player.Transform.Rotation = Quaternion.Identity;
        var box = Drawn(player, part);
        for (var i = 0; i < 3; i++)
        {
            var centre = box.Transform.TransformPoint(box.Mesh.Offset);
            var near = box.Transform.TransformPoint(box.Mesh.Offset - new Vector3(0f, 0f, box.Mesh.Size.Z / 2f));
            var depth = Vector3.Distance(centre, near);
            player.Transform.Position += from + new Vector3(0f, 0f, gap + depth) - centre;
        }
    }

    /// <summary>The distance from a point to the nearest drawn box of the player's struck parts, found from the drawn meshes.</summary>
    private static float DrawnDistance(SkirmPlayer player, Vector3 point) =>
        BodyParts.HitBoxes.Min(p =>
        {
            var box = Drawn(player, p.Part);
            var local = box.Transform.InverseTransformPoint(point) - box.Mesh.Offset;
            var half = box.Mesh.Size / 2f;
            var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
            return outside.Length();
        });

    private static MeshRenderer Drawn(SkirmPlayer player, string part) =>
        player.modelController!.GetModel()!.Transform.FindDeep(part)!.GameObject.GetComponent<MeshRenderer>()!;
}
