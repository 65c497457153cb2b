/*
 * Checks the bodies that BodyBuilder makes for the different looks: their hit boxes, proportions,
 * hands, knife and colours, and which part a ray strikes. Each test builds its own BodyRig, which
 * stands the body off the origin and turned by 70 degrees, so positions go through the body's
 * transform before they are compared or cast. The member data properties feed the theories one row
 * at a time. The ray tests run frames before casting; the rifle test also gives the rig an
 * animation set, so that its rays meet a posed body.
 */
using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Tests.Content.Bodies;

public class BodyBuilderTests
{
    public static TheoryData<ModelType> Looks => [ModelType.CTA, ModelType.CTB, ModelType.TEA, ModelType.TEB];

    /// <summary>
    /// Crosses each ModelType value with the six struck parts, so four looks give 24 rows. A look
    /// added to the enum is covered here without an edit, while Looks lists its values by hand.
    /// </summary>
    public static TheoryData<ModelType, string, HitBoxType> HitBoxParts()
    {
        var data = new TheoryData<ModelType, string, HitBoxType>();
        foreach (var look in Enum.GetValues<ModelType>())
        {
            data.Add(look, "Head", HitBoxType.Head);
            data.Add(look, "Torso", HitBoxType.Torse);
            data.Add(look, "ArmL", HitBoxType.ArmL);
            data.Add(look, "ArmR", HitBoxType.ArmR);
            data.Add(look, "LegL", HitBoxType.LegL);
            data.Add(look, "LegR", HitBoxType.LegR);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HitBoxParts))]
    public void Every_look_has_the_six_hit_box_parts_on_layer_9_sized_to_their_drawn_box(ModelType look, string part, HitBoxType type)
    {
        using var rig = new BodyRig(look);
        var go = rig.Part(part).GameObject;
        var box = go.GetComponent<BoxCollider>();
        var drawn = go.GetComponent<MeshRenderer>();
        Assert.NotNull(box);
        Assert.NotNull(drawn);
        Assert.Equal(9, go.Layer);
        Assert.True(box.IsInWorld);
        // The collider itself carries no type here. The type comes from the part's name, so
        // renaming a part in the builder would break this lookup.
        Assert.Equal(type, BodyParts.HitBoxTypeOf(part));
        if (part != "Torso")
        {
            Assert.Equal(drawn.Mesh.Size, box.Size);
            Assert.Equal(drawn.Mesh.Offset, box.Center);
            return;
        }
        // The torso's box is the drawn one reaching down to the bottom of the pelvis, which has none of its own.
        var pelvis = rig.Part("Hips").GameObject.GetComponent<MeshRenderer>()!.Mesh;
        Assert.Null(rig.Part("Hips").GameObject.GetComponent<BoxCollider>());
        // Width and depth must match the drawn torso exactly; only the height may differ, so the
        // two ends are compared separately below.
        Assert.Equal((drawn.Mesh.Size.X, drawn.Mesh.Size.Z), (box.Size.X, box.Size.Z));
        // The top edge is centre plus half the height, and it must stay level with the drawn top:
        // the extra length goes downward only.
        Assert.Equal(drawn.Mesh.Offset.Y + drawn.Mesh.Size.Y / 2, box.Center.Y + box.Size.Y / 2, 1e-5f);
        // Subtracting the torso's local height turns a height in the pelvis's frame into one in
        // the torso's. For example, with the torso 0.1 above the pelvis origin and a centred
        // pelvis 0.2 tall, the bottom edge is -0.1 + 0 - 0.1 = -0.2.
        Assert.Equal(-go.Transform.LocalPosition.Y + pelvis.Offset.Y - pelvis.Size.Y / 2, box.Center.Y - box.Size.Y / 2, 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_body_is_two_units_tall_on_its_origin_with_hands_a_hidden_knife_and_a_panel_holder_above(ModelType look)
    {
        using var rig = new BodyRig(look);
        Assert.Equal(look.ToString(), rig.Body.Name);
        Assert.NotNull(rig.Body.GetComponent<Animator>());
        // Inactive objects are counted too, so a collider on the hidden knife would make this
        // seven and fail.
        Assert.Equal(6, rig.Body.GetComponentsInChildren<Collider>(includeInactive: true).Count);
        Assert.All(rig.Body.GetComponentsInChildren<Collider>(), c => Assert.Equal(9, c.Layer));

        // World corners are brought back into the body's frame, because the rig raises the body by
        // 0.5. The lowest corner must then be at 0, the soles on the origin, and the highest near
        // 2.
        var heights = rig.Corners().Select(c => rig.Body.Transform.InverseTransformPoint(c).Y).ToList();
        Assert.InRange(heights.Min(), -0.001f, 0.001f);
        Assert.InRange(heights.Max(), 1.97f, 2.03f);

        // The hands must be direct children of the arms, so that they and whatever they hold
        // follow an arm when it is animated.
        Assert.Same(rig.Part("ArmR"), rig.Part("HandR").Parent);
        Assert.Same(rig.Part("ArmL"), rig.Part("HandL").Parent);
        // Hanging arms: the hands hang by the thighs, a held object points down along the arm.
        foreach (var hand in (string[])["HandR", "HandL"])
        {
            var local = rig.Body.Transform.InverseTransformPoint(rig.Part(hand).Position);
            Assert.InRange(local.Y, 0.85f, 1.1f);
            // A dot product above 0.99 allows a tilt of about 8 degrees. World down serves as body
            // down because the rig only turns the body about the vertical axis.
            Assert.True(Vector3.Dot(rig.Part(hand).Forward, -Vector3.UnitY) > 0.99f, $"{hand} does not point along the arm");
        }
        var knife = rig.Part("Knife");
        Assert.Same(rig.Part("HandR"), knife.Parent);
        Assert.False(knife.GameObject.ActiveSelf);
        // 2.1 lies above the tallest height allowed earlier, 2.03, so the panel holder clears any
        // headwear.
        Assert.True(rig.Body.Transform.InverseTransformPoint(rig.Part("HudText").Position).Y > 2.1f);
        foreach (var notStruck in (string[])["Hips", "HandR", "HandL", "HudText", "Knife"])
            Assert.Null(BodyParts.HitBoxTypeOf(notStruck));
    }

    [Fact]
    public void Looks_differ_from_each_other_and_wear_their_team_colours()
    {
        var builds = Enum.GetValues<ModelType>().ToDictionary(look => look, look =>
        {
            using var rig = new BodyRig(look);
            // The names and colours are sorted, so a different child order alone cannot make two
            // looks count as different. ToList must run before the lambda returns, since the rig
            // and its world are disposed there.
            return rig.Body.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Select(r => $"{r.GameObject.Name}:{r.Color.ToHex()}").Order().ToList();
        });
        // Taking only larger keys for b compares each pair once, six pairs for four looks, and
        // never a look with itself.
        foreach (var a in builds)
            foreach (var b in builds.Where(b => b.Key > a.Key))
                Assert.False(a.Value.SequenceEqual(b.Value), $"{a.Key} and {b.Key} look the same");

        foreach (var look in BodyLooks.All)
        {
            var s = look.Shirt;
            // A counter shirt needs just one of blue or green above red; the other team's needs
            // red strictly above both.
            if (ModelTypeTeams.TeamOf(look.Look) == Team.Counter)
                Assert.True(s.B > s.R || s.G > s.R, $"{look.Look}: shirt is not blue or green");
            else
                Assert.True(s.R > s.G && s.R > s.B, $"{look.Look}: shirt is not brown or red");
        }
        Assert.Equal(4, BodyLooks.All.Select(l => l.Headwear).Distinct().Count());
    }

    // Rays in the body's own frame, from 3 units out toward it, and the part each strikes first.
    public static TheoryData<string, Vector3, Vector3, string> RestRays => new()
    {
        { "head from the front", new(0f, 1.84f, 3f), -Vector3.UnitZ, "Head" },
        { "head from behind", new(0f, 1.84f, -3f), Vector3.UnitZ, "Head" },
        { "chest from the front", new(0f, 1.3f, 3f), -Vector3.UnitZ, "Torso" },
        { "back", new(0f, 1.45f, -3f), Vector3.UnitZ, "Torso" },
        { "waist from the front", new(0f, 1.04f, 3f), -Vector3.UnitZ, "Torso" },
        { "pelvis between the legs", new(0f, 0.95f, 3f), -Vector3.UnitZ, "Torso" },
        { "pelvis from behind", new(0.1f, 0.94f, -3f), Vector3.UnitZ, "Torso" },
        { "left side at the elbow", new(-3f, 1.3f, 0f), Vector3.UnitX, "ArmL" },
        { "right side at the elbow", new(3f, 1.3f, 0f), -Vector3.UnitX, "ArmR" },
        { "left knee", new(-0.13f, 0.5f, 3f), -Vector3.UnitZ, "LegL" },
        { "right shin from behind", new(0.13f, 0.3f, -3f), Vector3.UnitZ, "LegR" },
        { "from above", new(0f, 4f, 0f), -Vector3.UnitY, "Head" },
    };

    /// <summary>
    /// Only one look is shot at; the hit box theory above covers the box sizes of the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestRays))]
    public void A_shot_at_a_standing_body_strikes_the_part_it_aims_at(string aim, Vector3 from, Vector3 direction, string part)
    {
        using var rig = new BodyRig(ModelType.TEB);
        rig.Frames(1);
        // Start and direction are turned from the body's frame into the world. The length of 10
        // reaches well past a body 3 units away, and the mask limits the cast to layer 9, where
        // the hit boxes are.
        Assert.True(rig.World.Physics.Raycast(rig.At(from), rig.Direction(direction), out var hit, 10f, LayerMask.Of(9)), aim + ": nothing struck");
        Assert.Equal(part, hit.GameObject!.Name);
    }

    public static TheoryData<string, Vector3, string> AimedRays => new()
    {
        { "head", new(0f, 1.84f, 3f), "Head" },
        { "belly", new(0f, 1.2f, 3f), "Torso" },
        { "left thigh", new(-0.13f, 0.7f, 3f), "LegL" },
    };

    /// <summary>
    /// Raised arms and hands come in front of the chest, so an arm box could catch a shot meant for
    /// the torso. The ray must still reach the aimed part first.
    /// </summary>
    [Theory]
    [MemberData(nameof(AimedRays))]
    public void With_a_rifle_raised_the_head_and_torso_are_still_struck_from_the_front(string aim, Vector3 from, string part)
    {
        using var rig = new BodyRig(ModelType.CTB, "Rifle");
        // Three frames, 0.05 seconds, let the animator put the rifle pose on the bones before the
        // ray is cast.
        rig.Frames(3);
        Assert.True(rig.World.Physics.Raycast(rig.At(from), rig.Direction(-Vector3.UnitZ), out var hit, 10f, LayerMask.Of(9)), aim + ": nothing struck");
        Assert.Equal(part, hit.GameObject!.Name);
    }
}
