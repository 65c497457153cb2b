using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// Three falls, each ending with the body lying on the ground and holding there: knocked onto the back,
/// doubled up and down on the face, and spun round onto the side. The whole body tips over its feet and
/// comes to lie on the ground.
/// </summary>
public static class BodyDeaths
{
    // How high the hips lie: on the back, half the torso's depth; on the front, the vest's pouch too; on
    // the side, on the lower arm.
    private const float BackHalf = 0.14f;
    private const float FrontHalf = 0.18f;
    private const float SideHalf = 0.36f;

    /// <summary>Knocked back: a stagger, then flat on the back with the arms flung out.</summary>
    public static AnimationClip Die1(string name)
    {
        const float length = 1.1f;
        var tilt = Curve.Smooth((0f, 0f), (0.25f, -14f), (0.8f, -90f), (0.95f, -84f), (length, -90f));
        var fling = Curve.Smooth((0f, 0f), (0.3f, 0.6f), (0.8f, 1f), (length, 1f));
        return new AnimationClip(name, length, false, (pose, t, _) =>
        {
            var f = fling.Evaluate(t);
            Fall(pose, MathUtil.Euler(tilt.Evaluate(t), 0f, 0f), BackHalf);
            pose.SetRotation(BodyParts.Torso, 4f * f, 0f, 0f);
            pose.SetRotation(BodyParts.Head, 15f * f, 0f, 18f * f);
            pose.SetRotation(BodyParts.ArmR, -30f * f, 0f, 80f * f);
            pose.SetRotation(BodyParts.ArmL, -10f * f, 0f, -70f * f);
            pose.SetRotation(BodyParts.LegL, -14f * f, 0f, -6f * f);
            pose.SetRotation(BodyParts.LegR, -4f * f, 0f, 8f * f);
        });
    }

    /// <summary>Doubled up over the wound, sagging, then face down with the arms spread.</summary>
    public static AnimationClip Die2(string name)
    {
        const float length = 1.4f;
        var tilt = Curve.Smooth((0f, 0f), (0.45f, 14f), (1.15f, 90f), (length, 90f));
        var hunch = Curve.Smooth((0f, 0f), (0.45f, 32f), (1.15f, 4f), (length, 0f));
        var legs = Curve.Smooth((0f, 0f), (0.45f, 24f), (1.15f, 8f), (length, 6f));
        // The arms reach forward to break the fall, then lie spread beside the head.
        var reach = Curve.Smooth((0f, -10f), (0.45f, -40f), (1f, -50f), (1.2f, 8f), (length, 8f));
        var spread = Curve.Smooth((0f, 0f), (0.6f, 10f), (1.2f, 75f), (length, 75f));
        return new AnimationClip(name, length, false, (pose, t, _) =>
        {
            Fall(pose, MathUtil.Euler(tilt.Evaluate(t), 0f, 0f), FrontHalf);
            pose.SetRotation(BodyParts.Torso, hunch.Evaluate(t), 0f, 0f);
            // The face turns to one side, a cheek to the ground.
            pose.SetRotation(BodyParts.Head, 0.5f * hunch.Evaluate(t), -75f * t / length, 0f);
            pose.SetRotation(BodyParts.ArmR, reach.Evaluate(t), 0f, spread.Evaluate(t));
            pose.SetRotation(BodyParts.ArmL, reach.Evaluate(t), 0f, -0.8f * spread.Evaluate(t));
            pose.SetRotation(BodyParts.LegL, legs.Evaluate(t), 0f, -4f);
            pose.SetRotation(BodyParts.LegR, 0.7f * legs.Evaluate(t), 0f, 5f);
        });
    }

    /// <summary>Spun round by the hit, down on the left side with that arm over the head and the right one over in front.</summary>
    public static AnimationClip Die3(string name)
    {
        const float length = 1.3f;
        var spin = Curve.Smooth((0f, 0f), (0.6f, 75f), (length, 100f));
        var fall = Curve.Smooth((0f, 0f), (0.35f, -6f), (1.05f, 90f), (1.2f, 86f), (length, 90f));
        var splay = Curve.Smooth((0f, 0f), (0.5f, 1f), (length, 1f));
        var raise = Curve.Smooth((0f, 0f), (0.6f, -40f), (1.05f, -160f), (length, -165f));
        return new AnimationClip(name, length, false, (pose, t, _) =>
        {
            var s = splay.Evaluate(t);
            Fall(pose, MathUtil.Euler(0f, spin.Evaluate(t), fall.Evaluate(t)), SideHalf);
            pose.SetRotation(BodyParts.Torso, 10f * s, 0f, -8f * s);
            pose.SetRotation(BodyParts.Head, 10f * s, 0f, -25f * s);
            pose.SetRotation(BodyParts.ArmL, 0f, 0f, raise.Evaluate(t));
            pose.SetRotation(BodyParts.ArmR, -90f * s, -50f * s, 0f);
            pose.SetRotation(BodyParts.LegL, 12f * s, 0f, 0f);
            pose.SetRotation(BodyParts.LegR, -38f * s, 0f, 0f);
        });
    }

    /// <summary>
    /// Turns the hips (and with them the whole body) about the point between the feet, so the feet stay
    /// on the ground, lifted by the body's half thickness as it comes to lie.
    /// </summary>
    private static void Fall(PoseWriter pose, Quaternion hips, float half)
    {
        var up = Vector3.Transform(Vector3.UnitY, hips);
        var offset = up * BodyBuilder.HipsHeight - Vector3.UnitY * BodyBuilder.HipsHeight;
        offset.Y += half * (1f - up.Y);
        pose.SetRotation(BodyParts.Hips, hips);
        pose.SetOffset(BodyParts.Hips, offset);
    }
}
