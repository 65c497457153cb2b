using Bolvane.Engine.Animation;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// The upper-body actions: a shot's kick, the reload, the two knife slashes with their strike event, and
/// the grenade throw with the left hand, letting go at 0.6 s when the grenade appears. Each poses only the
/// parts it moves, so the legs keep running underneath.
/// </summary>
public static class BodyActions
{
    public const float KnifeALength = 0.6f;
    public const float KnifeAStrike = 0.27f;
    public const float KnifeBLength = 0.55f;
    public const float KnifeBStrike = 0.25f;
    public const float ThrowLength = 1f;
    public const float ThrowRelease = 0.6f;

    /// <summary>The arms thrown up by the shot and brought back; the torso rocks back a little.</summary>
    public static AnimationClip Shoot(BodyGrip grip, string name)
    {
        var length = grip.ShotLength;
        var kick = Curve.Smooth((0f, 0f), (0.25f * length, 1f), (length, 0f));
        return new AnimationClip(name, length, false, (pose, t, _) =>
        {
            var k = kick.Evaluate(t) * grip.Kick;
            BodyMotion.Arm(pose, BodyParts.ArmR, grip.ArmR, pitch: -k);
            BodyMotion.Arm(pose, BodyParts.ArmL, grip.ArmL, pitch: -0.8f * k);
            pose.SetRotation(BodyParts.Torso, -0.3f * k, 0f, 0f);
        });
    }

    /// <summary>
    /// The weapon tipped and lowered, the left hand down to the belt for a magazine, up to the weapon and
    /// back to its grip; the head looks down at the work.
    /// </summary>
    public static AnimationClip Reload(BodyGrip grip, string name)
    {
        var length = grip.ReloadLength;
        var l = grip.ArmL;
        var leftPitch = Curve.Smooth((0f, l.X), (0.2f, -8f), (0.4f, -8f), (0.62f, l.X + 12f), (0.72f, l.X + 4f), (0.85f, l.X), (1f, l.X));
        var leftYaw = Curve.Smooth((0f, l.Y), (0.2f, 12f), (0.4f, 12f), (0.62f, l.Y - 6f), (1f, l.Y));
        var tip = Curve.Smooth((0f, 0f), (0.15f, 1f), (0.8f, 1f), (1f, 0f));
        var push = Curve.Linear((0f, 0f), (0.64f, 0f), (0.7f, 1f), (0.76f, 0f), (1f, 0f));
        return new AnimationClip(name, length, false, (pose, t, _) =>
        {
            var u = t / length;
            var tipped = tip.Evaluate(u);
            BodyMotion.Arm(pose, BodyParts.ArmR, grip.ArmR, pitch: 18f * tipped - 6f * push.Evaluate(u), roll: 28f * tipped);
            pose.SetRotation(BodyParts.ArmL, leftPitch.Evaluate(u), leftYaw.Evaluate(u), 0f);
            pose.SetRotation(BodyParts.Torso, 6f * tipped, 0f, 0f);
            pose.SetRotation(BodyParts.Head, 16f * tipped, 0f, 0f);
        });
    }

    /// <summary>An overhand chop: the knife raised high, brought down hard at the strike, then back to the grip.</summary>
    public static AnimationClip KnifeA(BodyGrip grip, string name, string strikeEvent)
    {
        var k = grip.ArmR;
        var pitch = Curve.Smooth((0f, k.X), (0.18f, -165f), (KnifeAStrike, -45f), (0.4f, -30f), (KnifeALength, k.X));
        var yaw = Curve.Smooth((0f, k.Y), (0.18f, 12f), (KnifeAStrike, -12f), (KnifeALength, k.Y));
        var lean = Curve.Smooth((0f, 0f), (0.18f, -7f), (KnifeAStrike, 12f), (0.45f, 8f), (KnifeALength, 0f));
        return new AnimationClip(name, KnifeALength, false, (pose, t, _) =>
        {
            pose.SetRotation(BodyParts.ArmR, pitch.Evaluate(t), yaw.Evaluate(t), k.Z);
            pose.SetRotation(BodyParts.Torso, lean.Evaluate(t), 0f, 0f);
        }, new AnimationEvent(KnifeAStrike, strikeEvent));
    }

    /// <summary>A sweep across: the arm drawn out to the right with the shoulders turned, swept left through the strike, then back to the grip.</summary>
    public static AnimationClip KnifeB(BodyGrip grip, string name, string strikeEvent)
    {
        var k = grip.ArmR;
        var pitch = Curve.Smooth((0f, k.X), (0.15f, -80f), (KnifeBStrike, -86f), (0.38f, -72f), (KnifeBLength, k.X));
        var yaw = Curve.Smooth((0f, k.Y), (0.15f, 70f), (KnifeBStrike, -10f), (0.38f, -62f), (KnifeBLength, k.Y));
        var twist = Curve.Smooth((0f, 0f), (0.15f, 28f), (0.32f, -26f), (KnifeBLength, 0f));
        return new AnimationClip(name, KnifeBLength, false, (pose, t, _) =>
        {
            pose.SetRotation(BodyParts.ArmR, pitch.Evaluate(t), yaw.Evaluate(t), k.Z);
            pose.SetRotation(BodyParts.Torso, 4f, twist.Evaluate(t), 0f);
        }, new AnimationEvent(KnifeBStrike, strikeEvent));
    }

    /// <summary>
    /// The grenade thrown overhand with the left hand: the left shoulder drawn back and the arm raised
    /// behind the head, then whipped forward to let go, and back to the grip.
    /// </summary>
    public static AnimationClip Throw(BodyGrip grip, string name)
    {
        var l = grip.ArmL;
        var pitch = Curve.Smooth((0f, l.X), (0.35f, -165f), (ThrowRelease, -70f), (0.75f, -40f), (ThrowLength, l.X));
        var yaw = Curve.Smooth((0f, l.Y), (0.35f, -10f), (ThrowRelease, 20f), (ThrowLength, l.Y));
        var roll = Curve.Smooth((0f, l.Z), (0.35f, -25f), (ThrowRelease, 0f), (ThrowLength, l.Z));
        var twist = Curve.Smooth((0f, 0f), (0.35f, -32f), (ThrowRelease, 24f), (ThrowLength, 0f));
        var lean = Curve.Smooth((0f, 0f), (0.35f, -8f), (ThrowRelease, 10f), (ThrowLength, 0f));
        return new AnimationClip(name, ThrowLength, false, (pose, t, _) =>
        {
            pose.SetRotation(BodyParts.ArmL, pitch.Evaluate(t), yaw.Evaluate(t), roll.Evaluate(t));
            pose.SetRotation(BodyParts.Torso, lean.Evaluate(t), twist.Evaluate(t), 0f);
        });
    }
}
