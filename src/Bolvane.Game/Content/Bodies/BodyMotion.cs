using System.Numerics;
using Bolvane.Engine.Animation;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// Standing and running, as one blend driven by the movement parameters: "speed" (0 to 1) fades from
/// standing to running, and the direction of ("x", "y") picks between six runs: ahead, strafing left
/// and right, back, and back to either side. Every child spans the same cycle of four strides, so their
/// feet stay in step while they blend; standing breathes once a cycle.
/// </summary>
public static class BodyMotion
{
    public const float CycleLength = 2.8f;
    private const int StridesPerCycle = 4;

    /// <summary>One run: the direction it is for (degrees from ahead, right positive), how the hips turn into it, stride and lean.</summary>
    private readonly record struct RunKind(string Name, float Angle, float HipsYaw, float Stride, float Lean);

    private static readonly RunKind[] Runs =
    [
        new("Back", -180f, 0f, 24f, -4f),
        new("BackStrafeL", -135f, 45f, 24f, -3f),
        new("RunStrafeL", -90f, -50f, 28f, 5f),
        new("Run", 0f, 0f, 34f, 8f),
        new("RunStrafeR", 90f, 50f, 28f, 5f),
        new("BackStrafeR", 135f, -45f, 24f, -3f),
        new("Back", 180f, 0f, 24f, -4f),
    ];

    // One run clip per direction; "Back" closes the circle at both ends.
    private static readonly string[] RunNames = [.. Runs.Select(r => r.Name).Distinct()];

    /// <summary>The movement blend of a grip, named <paramref name="name"/>.</summary>
    public static AnimationClip Movement(BodyGrip grip, string name)
    {
        var children = new List<BlendChild> { new(Stand(grip), p => 1f - Amount(p)) };
        foreach (var run in RunNames)
        {
            var kind = Runs.First(r => r.Name == run);
            children.Add(new BlendChild(Run(grip, kind), p => Amount(p) * DirectionWeight(run, p.GetFloat(BodyAnimations.X), p.GetFloat(BodyAnimations.Y))));
        }
        return AnimationClip.Blend(name, CycleLength, loop: true, children);
    }

    /// <summary>
    /// How much of a run of this name the direction (x, y) takes: the direction's angle lies between two
    /// neighbouring runs, shared out linearly between them. Without a direction it is all the run ahead.
    /// </summary>
    public static float DirectionWeight(string run, float x, float y)
    {
        if (x * x + y * y < 1e-8f) return run == "Run" ? 1f : 0f;
        var angle = MathF.Atan2(x, y) * (180f / MathF.PI);
        var weight = 0f;
        for (var i = 0; i + 1 < Runs.Length; i++)
        {
            var a = Runs[i];
            var b = Runs[i + 1];
            if (angle < a.Angle || angle > b.Angle) continue;
            var u = (angle - a.Angle) / (b.Angle - a.Angle);
            if (a.Name == run) weight += 1f - u;
            if (b.Name == run) weight += u;
            break;
        }
        return weight;
    }

    private static float Amount(AnimatorParameters p) => Math.Clamp(p.GetFloat(BodyAnimations.Speed), 0f, 1f);

    private static AnimationClip Stand(BodyGrip grip) => new($"{grip.Name} Stand", CycleLength, true, (pose, t, _) =>
    {
        var breath = MathF.Sin(2f * MathF.PI * t / CycleLength);
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, -0.006f * (1f - breath), 0f));
        pose.SetRotation(BodyParts.Torso, 1.2f * breath, 0f, 0f);
        pose.SetRotation(BodyParts.Head, -1f * breath, 0f, 0f);
        Arm(pose, BodyParts.ArmR, grip.ArmR, pitch: -1.5f * breath);
        Arm(pose, BodyParts.ArmL, grip.ArmL, pitch: 1.5f * breath);
        pose.SetRotation(BodyParts.LegL, 0f, 0f, -2f);
        pose.SetRotation(BodyParts.LegR, 0f, 0f, 2f);
    });

    private static AnimationClip Run(BodyGrip grip, RunKind kind) => new($"{grip.Name} {kind.Name}", CycleLength, true, (pose, t, _) =>
    {
        var phase = 2f * MathF.PI * StridesPerCycle * t / CycleLength;
        var s = MathF.Sin(phase);
        // Highest as the legs pass under the body, lowest at full stride.
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, -0.05f * MathF.Abs(s), 0f));
        pose.SetRotation(BodyParts.Hips, 0f, kind.HipsYaw, 3f * s);
        // The upper body turns back to face ahead and leans into the run.
        pose.SetRotation(BodyParts.Torso, kind.Lean, -kind.HipsYaw - 6f * s, -3f * s);
        pose.SetRotation(BodyParts.Head, -0.6f * kind.Lean, 0f, 0f);
        pose.SetRotation(BodyParts.LegL, -kind.Stride * s, 0f, 0f);
        pose.SetRotation(BodyParts.LegR, kind.Stride * s, 0f, 0f);
        var bob = 2.5f * MathF.Sin(2f * phase);
        Arm(pose, BodyParts.ArmR, grip.ArmR, pitch: -grip.Swing * s + bob);
        Arm(pose, BodyParts.ArmL, grip.ArmL, pitch: grip.Swing * s + bob);
    });

    /// <summary>An arm at its grip, moved by a little pitch.</summary>
    internal static void Arm(PoseWriter pose, string arm, Vector3 grip, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        pose.SetRotation(arm, grip.X + pitch, grip.Y + yaw, grip.Z + roll);
}
