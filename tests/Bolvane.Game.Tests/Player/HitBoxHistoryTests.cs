using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Content.Bodies;

namespace Bolvane.Game.Tests.Player;

/// <summary>A snapshot of a body against the placements its transforms give, on a shipped body standing off the origin and turned.</summary>
public sealed class HitBoxHistoryTests
{
    public static TheoryData<string> Poses => ["standing", "leaning and aiming", "running", "without its right arm"];

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_snapshot_holds_each_shown_part_where_its_transform_places_it(string pose)
    {
        using var rig = new BodyRig();
        List<HitBox> boxes;
        using (rig.World.Enter())
        {
            boxes = [.. BodyParts.HitBoxes.Select(p => rig.Part(p.Part).GameObject.AddComponent<HitBox>())];
            switch (pose)
            {
                case "leaning and aiming":
                    rig.Part(BodyParts.Torso).LocalRotation = MathUtil.Euler(20f, 15f, 5f);
                    rig.Part(BodyParts.Head).LocalRotation = MathUtil.Euler(-10f, 30f, 0f);
                    rig.Part(BodyParts.ArmR).LocalRotation = MathUtil.Euler(-80f, 0f, 10f);
                    rig.Part(BodyParts.ArmL).LocalRotation = MathUtil.Euler(-60f, 20f, 0f);
                    break;
                case "running":
                    rig.Part(BodyParts.Hips).LocalRotation = MathUtil.Euler(0f, -10f, 0f);
                    rig.Part(BodyParts.LegL).LocalRotation = MathUtil.Euler(30f, 0f, 0f);
                    rig.Part(BodyParts.LegR).LocalRotation = MathUtil.Euler(-30f, 0f, 0f);
                    break;
                case "without its right arm":
                    rig.Part(BodyParts.ArmR).GameObject.SetActive(false);
                    break;
            }
        }
        var history = new HitBoxHistory();
        history.Record(1, boxes);

        var shown = boxes.Where(b => b.GameObject.ActiveInHierarchy).Select(b =>
        {
            var collider = b.GetComponent<BoxCollider>()!;
            return new HitBoxPose(b.Transform.LocalToWorld, collider.Center, collider.Size / 2f);
        }).ToList();
        Assert.Equal(pose == "without its right arm" ? 5 : 6, shown.Count);
        // Points all about the body, near it and a little way off: the nearest part is as far from each as the placements say.
        for (var x = -1.5f; x <= 1.5f; x += 0.5f)
            for (var y = -0.5f; y <= 2.5f; y += 0.5f)
                for (var z = -1.5f; z <= 1.5f; z += 0.5f)
                {
                    var point = rig.At(new Vector3(x, y, z));
                    Assert.Equal(shown.Min(s => s.DistanceTo(point)), history.Nearest(1, 1, point));
                }
        var centre = shown.Aggregate(Vector3.Zero, (sum, s) => sum + s.WorldCenter) / shown.Count;
        Assert.Equal(centre, history.Newest!.Value.Centre);
        // A part not shown is no part struck (a shown one holds its own centre, but for the rounding of the way into its frame and back).
        var arm = rig.Part(BodyParts.ArmR).GameObject.GetComponent<BoxCollider>()!;
        var armCentre = Vector3.Transform(arm.Center, rig.Part(BodyParts.ArmR).LocalToWorld);
        if (pose == "without its right arm") Assert.True(history.Nearest(1, 1, armCentre) > 0.05f);
        else Assert.InRange(history.Nearest(1, 1, armCentre), 0f, 1e-5f);
    }

    [Theory]
    // how far the body went between two snapshots → how much nearer than the last snapshot a point on its way counts
    [InlineData(1f, 0.5f)]
    [InlineData(20f, 0.85f)]
    public void A_point_on_the_way_between_two_snapshots_counts_as_near_as_far_as_a_glide_goes(float step, float nearer)
    {
        using var rig = new BodyRig();
        List<HitBox> boxes;
        using (rig.World.Enter()) boxes = [.. BodyParts.HitBoxes.Select(p => rig.Part(p.Part).GameObject.AddComponent<HitBox>())];
        var chest = boxes.Single(b => b.Transform == rig.Part(BodyParts.Torso));
        var history = new HitBoxHistory();
        history.Record(1, boxes);
        var halfWay = Vector3.Transform(chest.GetComponent<BoxCollider>()!.Center, chest.Transform.LocalToWorld) + new Vector3(step / 2, 0, 0);
        using (rig.World.Enter()) rig.Body.Transform.Position += new Vector3(step, 0, 0);
        history.Record(2, boxes);
        var alone = new HitBoxHistory();
        alone.Record(2, boxes);

        // Half way, where a copy gliding from one place to the other stands: nearer by the half step, or by no more than a glide goes.
        Assert.Equal(MathF.Max(0, alone.Nearest(2, 2, halfWay) - nearer), history.Nearest(2, 2, halfWay), 3);
        Assert.True(alone.Nearest(2, 2, halfWay) > step / 2 - 0.5f);
    }
}
