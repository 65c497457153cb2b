using System.Numerics;
using Bolvane.Engine.Physics;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Player;

/// <summary>
/// A dedicated server draws nothing, yet its hit boxes must stand where every client sees the body: the
/// same pose, box for box, as on a host that draws, for the same movement, aim and death.
/// </summary>
public sealed class DedicatedServerPoseTests
{
    public static TheoryData<string> Postures => ["standing", "running and aiming up", "dead"];

    [Theory]
    [MemberData(nameof(Postures))]
    public void The_hit_boxes_of_a_dedicated_server_stand_as_on_a_host(string posture)
    {
        var (rest, hostPose) = Pose(batch: false, posture);
        var (_, serverPose) = Pose(batch: true, posture);

        Assert.Equal(hostPose.Length, serverPose.Length);
        Assert.NotEmpty(hostPose);
        for (var i = 0; i < hostPose.Length; i++)
            Assert.True(Vector3.Distance(hostPose[i], serverPose[i]) < 1e-4f, $"{posture}: box {i} at {serverPose[i]} on the dedicated server, {hostPose[i]} on the host");
        // The body was really posed: some box left where it stood when spawned.
        if (posture != "standing") Assert.Contains(hostPose.Zip(rest), p => Vector3.Distance(p.First, p.Second) > 0.01f);
    }

    private static (Vector3[] Spawned, Vector3[] Posed) Pose(bool batch, string posture)
    {
        using var rig = new MatchRig(shippedPlayer: true);
        rig.Host.World.Application.IsBatchMode = batch;
        var bot = rig.AddBot("bot");
        var models = bot.modelController!;
        models.SetModel(models.models[0].type);
        bot.models!.SetActive(true);
        rig.Step();
        var boxes = bot.GetComponentsInChildren<HitBox>().ToArray();
        var rest = boxes.Select(b => b.Transform.Position).ToArray();
        var animation = bot.GetComponent<AnimationController>()!;
        switch (posture)
        {
            case "running and aiming up":
                animation.OnMove(new Vector2(0.5f, 1f));
                animation.hit = new RaycastHit { Point = bot.Transform.Position + new Vector3(3f, 6f, 8f) };
                break;
            case "dead":
                animation.Play(AnimState.Die);
                break;
        }
        rig.Step(40);
        return (rest, boxes.Select(b => b.Transform.Position).ToArray());
    }
}
