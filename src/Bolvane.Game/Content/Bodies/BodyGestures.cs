using System.Numerics;
using Bolvane.Engine.Animation;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// Two celebrations and six dances, whole-body clips that play once and then give the body back to
/// standing. Each eases in from rest and out to rest over a quarter of a second.
/// </summary>
public static class BodyGestures
{
    public const float CelebrationLength = 2.4f;
    public const float DanceLength = 4.8f;
    private const float Ease = 0.25f;

    /// <summary>Both arms up, pumping, bouncing on the toes.</summary>
    public static AnimationClip Celebrate1(string name) => Gesture(name, CelebrationLength, (pose, t, e) =>
    {
        var pump = Wave(t, 0.6f);
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, 0.05f * e * MathF.Abs(pump), 0f));
        pose.SetRotation(BodyParts.ArmR, e * (-160f - 14f * pump), 0f, e * 18f);
        pose.SetRotation(BodyParts.ArmL, e * (-160f + 14f * pump), 0f, -e * 18f);
        pose.SetRotation(BodyParts.Head, -e * 18f, 0f, 0f);
        pose.SetRotation(BodyParts.Torso, -e * 6f, 0f, 0f);
    });

    /// <summary>The right fist pumped three times with a hop each, the left hand on the hip.</summary>
    public static AnimationClip Celebrate2(string name) => Gesture(name, CelebrationLength, (pose, t, e) =>
    {
        var pump = MathF.Max(0f, Wave(t, 0.8f));
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, 0.12f * e * pump, 0f));
        pose.SetRotation(BodyParts.ArmR, e * (-105f - 55f * pump), e * -10f, e * 10f);
        pose.SetRotation(BodyParts.ArmL, e * 12f, e * 20f, -e * 38f);
        pose.SetRotation(BodyParts.Head, e * (8f * pump - 6f), 0f, 0f);
        pose.SetRotation(BodyParts.LegL, -e * 10f * pump, 0f, 0f);
        pose.SetRotation(BodyParts.LegR, e * 6f * pump, 0f, 0f);
    });

    /// <summary>Swaying hips, both arms up over the head waving from side to side.</summary>
    public static AnimationClip Dance1(string name) => Gesture(name, DanceLength, (pose, t, e) =>
    {
        var sway = Wave(t, 1.2f);
        pose.SetOffset(BodyParts.Hips, new Vector3(0.08f * e * sway, -0.03f * e * MathF.Abs(sway), 0f));
        pose.SetRotation(BodyParts.Hips, 0f, 0f, -8f * e * sway);
        pose.SetRotation(BodyParts.Torso, 0f, 0f, 14f * e * sway);
        pose.SetRotation(BodyParts.Head, 0f, 0f, -10f * e * sway);
        pose.SetRotation(BodyParts.ArmR, 0f, 0f, e * (150f + 20f * sway));
        pose.SetRotation(BodyParts.ArmL, 0f, 0f, e * (-150f + 20f * sway));
        pose.SetRotation(BodyParts.LegL, 0f, 0f, 8f * e * sway);
        pose.SetRotation(BodyParts.LegR, 0f, 0f, 8f * e * sway);
    });

    /// <summary>The robot: arms, shoulders and head jump from one stiff pose to the next.</summary>
    public static AnimationClip Dance2(string name)
    {
        Vector3[] right = [new(-90f, 0f, 0f), new(-90f, 0f, 0f), new(0f, 0f, 90f), new(-180f, 0f, 0f), new(-90f, -60f, 0f), new(0f, 0f, 0f)];
        Vector3[] left = [new(0f, 0f, 0f), new(-90f, 0f, 0f), new(0f, 0f, -90f), new(0f, 0f, -90f), new(-90f, 60f, 0f), new(-180f, 0f, 0f)];
        float[] head = [0f, 30f, 30f, -30f, 0f, -30f];
        float[] shoulders = [0f, 15f, 0f, -15f, 20f, -20f];
        return Gesture(name, DanceLength, (pose, t, e) =>
        {
            var i = (int)(t / 0.4f) % right.Length;
            var r = right[i] * e;
            var l = left[i] * e;
            pose.SetRotation(BodyParts.ArmR, r.X, r.Y, r.Z);
            pose.SetRotation(BodyParts.ArmL, l.X, l.Y, l.Z);
            pose.SetRotation(BodyParts.Head, 0f, head[i] * e, 0f);
            pose.SetRotation(BodyParts.Torso, 0f, shoulders[i] * e, 0f);
            pose.SetOffset(BodyParts.Hips, new Vector3(0f, (i % 2 == 0 ? 0f : -0.03f) * e, 0f));
        });
    }

    /// <summary>Jumping jacks: arms clapped up over the head and down, the feet out and in, a hop each time.</summary>
    public static AnimationClip Dance3(string name) => Gesture(name, DanceLength, (pose, t, e) =>
    {
        var open = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / 0.8f);
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, e * (0.1f * MathF.Sin(MathF.PI * open) - 0.02f * open), 0f));
        pose.SetRotation(BodyParts.ArmR, 0f, 0f, e * 170f * open);
        pose.SetRotation(BodyParts.ArmL, 0f, 0f, -e * 170f * open);
        pose.SetRotation(BodyParts.LegR, 0f, 0f, e * 16f * open);
        pose.SetRotation(BodyParts.LegL, 0f, 0f, -e * 16f * open);
        pose.SetRotation(BodyParts.Head, -e * 8f * open, 0f, 0f);
    });

    /// <summary>Three full turns on the spot with the arms out, head thrown back, bobbing.</summary>
    public static AnimationClip Dance4(string name) => Gesture(name, DanceLength, (pose, t, e) =>
    {
        pose.SetRotation(BodyParts.Hips, 0f, 360f * 3f * Spin(t), 0f);
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, -0.04f * e * MathF.Abs(Wave(t, 0.8f)), 0f));
        pose.SetRotation(BodyParts.ArmR, e * -10f, 0f, e * (88f + 8f * Wave(t, 0.8f)));
        pose.SetRotation(BodyParts.ArmL, e * -10f, 0f, e * (-88f + 8f * Wave(t, 0.8f)));
        pose.SetRotation(BodyParts.Head, -e * 20f, 0f, 0f);
        pose.SetRotation(BodyParts.LegL, -e * 8f, 0f, -e * 5f);
        pose.SetRotation(BodyParts.LegR, e * 8f, 0f, e * 5f);
    });

    /// <summary>Disco: the right hand pointing up and out, then down and across, the left on the hip, stepping side to side.</summary>
    public static AnimationClip Dance5(string name) => Gesture(name, DanceLength, (pose, t, e) =>
    {
        var up = 0.5f + 0.5f * Wave(t, 1.2f);
        pose.SetRotation(BodyParts.ArmR, e * (-30f - 120f * up), e * (-40f + 40f * up), e * 35f * up);
        pose.SetRotation(BodyParts.ArmL, e * 12f, e * 20f, -e * 38f);
        pose.SetRotation(BodyParts.Hips, 0f, 0f, e * (10f * up - 5f));
        pose.SetRotation(BodyParts.Torso, 0f, e * (15f - 30f * up), e * (6f - 12f * up));
        pose.SetRotation(BodyParts.Head, e * (10f - 25f * up), e * (-20f + 35f * up), 0f);
        pose.SetRotation(BodyParts.LegR, 0f, 0f, e * 14f * up);
        pose.SetRotation(BodyParts.LegL, 0f, 0f, -e * 14f * (1f - up));
    });

    /// <summary>Bouncing in a crouch while both arms swing together from side to side, one in front, one behind.</summary>
    public static AnimationClip Dance6(string name) => Gesture(name, DanceLength, (pose, t, e) =>
    {
        var swing = Wave(t, 0.8f);
        var bounce = MathF.Abs(Wave(t, 0.8f, 0.25f));
        pose.SetOffset(BodyParts.Hips, new Vector3(0f, -e * (0.06f + 0.08f * bounce), 0f));
        pose.SetRotation(BodyParts.LegL, -e * (14f + 16f * bounce), 0f, -e * 6f);
        pose.SetRotation(BodyParts.LegR, -e * (14f + 16f * bounce), 0f, e * 6f);
        pose.SetRotation(BodyParts.Torso, e * (16f + 10f * bounce), 0f, 0f);
        pose.SetRotation(BodyParts.Head, -e * 14f, 0f, 0f);
        pose.SetRotation(BodyParts.ArmR, e * -25f * swing, 0f, e * 35f * swing);
        pose.SetRotation(BodyParts.ArmL, e * 25f * swing, 0f, e * 35f * swing);
        pose.SetRotation(BodyParts.Hips, 0f, e * 12f * swing, 0f);
    });

    private delegate void GesturePose(PoseWriter pose, float time, float ease);

    /// <summary>A clip that plays once; its pose gets the ease, 0 at rest to 1, for fading in and out.</summary>
    private static AnimationClip Gesture(string name, float length, GesturePose pose)
    {
        var ease = Curve.Smooth((0f, 0f), (Ease, 1f), (length - Ease, 1f), (length, 0f));
        return new AnimationClip(name, length, false, (writer, t, _) => pose(writer, t, ease.Evaluate(t)));
    }

    private static float Wave(float t, float period, float phase = 0f) => MathF.Sin(2f * MathF.PI * (t / period + phase));

    // The turning starts and stops gently.
    private static float Spin(float t)
    {
        var u = Math.Clamp(t / DanceLength, 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}
