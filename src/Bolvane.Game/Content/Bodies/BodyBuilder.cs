using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// Builds a body model of coloured boxes, 2 units tall and standing on its origin, facing +Z. The root is
/// named after the look and carries the <see cref="Animator"/>; below it "Hips" carries "Torso" (with
/// "Head", "ArmL" and "ArmR") and "LegL" and "LegR". Each part is a pivot at its joint (neck, shoulder,
/// hip) with its box offset from it, so the clips' rotations swing it about the joint; the six struck parts
/// have a box collider on the hit-box layer exactly where their box is drawn. The hands sit at the ends of
/// the arms, turned so that a held object points along the arm; "HudText" floats above the head.
/// </summary>
public static class BodyBuilder
{
    public const float Height = 2f;

    /// <summary>How high the hips' joint stands above the feet.</summary>
    public const float HipsHeight = 1f;

    // Joints, each in its parent's frame.
    private static readonly Vector3 HipsAt = new(0f, HipsHeight, 0f);
    private static readonly Vector3 WaistAt = new(0f, 0.05f, 0f);
    private static readonly Vector3 NeckAt = new(0f, 0.64f, 0f);
    private static readonly Vector3 ShoulderAt = new(0.34f, 0.56f, 0f);
    private static readonly Vector3 HipJointAt = new(0.13f, -0.02f, 0f);
    private static readonly Vector3 HudTextAt = new(0f, 2.35f, 0f);

    // Boxes: size, and centre from the part's joint.
    private static readonly Vector3 PelvisSize = new(0.46f, 0.16f, 0.26f);
    private static readonly Vector3 TorsoSize = new(0.52f, 0.62f, 0.28f);
    /// <summary>How far below the torso's joint the pelvis reaches.</summary>
    private static readonly float PelvisReach = WaistAt.Y + PelvisSize.Y / 2f;
    private static readonly Vector3 HeadSize = new(0.28f, 0.28f, 0.28f);
    private static readonly Vector3 ArmSize = new(0.14f, 0.64f, 0.16f);
    private static readonly Vector3 LegSize = new(0.2f, 0.98f, 0.24f);

    private static readonly Color Steel = new(0.75f, 0.77f, 0.8f);
    private static readonly Color Dark = new(0.06f, 0.06f, 0.07f);

    /// <summary>Builds the body of a look, optionally under a parent and playing an animation set.</summary>
    public static GameObject Build(World world, ModelType look, Transform? parent = null, RuntimeAnimatorController? controller = null)
    {
        var colours = BodyLooks.Of(look);
        GameObject root = null!;
        world.Build(() =>
        {
            root = parent is null ? new GameObject(world, look.ToString()) : new GameObject(look.ToString(), parent);

            var hips = Part(BodyParts.Hips, root.Transform, HipsAt, PelvisSize, Vector3.Zero, colours.Trousers, hitBox: false);
            var torso = Part(BodyParts.Torso, hips, WaistAt, TorsoSize, Up(TorsoSize), colours.Shirt, hitBox: true);
            // The pelvis is drawn but is no struck part of its own: the torso's box reaches down over it, so a
            // shot at the body's middle is not lost in the gap between the torso and the legs.
            var belly = torso.GameObject.GetComponent<BoxCollider>()!;
            belly.Size = TorsoSize with { Y = TorsoSize.Y + PelvisReach };
            belly.Center = new Vector3(0f, (TorsoSize.Y - PelvisReach) / 2f, 0f);
            var head = Part(BodyParts.Head, torso, NeckAt, HeadSize, new Vector3(0f, HeadSize.Y / 2f + 0.01f, 0f), colours.Skin, hitBox: true);
            Arm(BodyParts.ArmL, BodyParts.HandL, torso, -1f, colours);
            var handR = Arm(BodyParts.ArmR, BodyParts.HandR, torso, 1f, colours);
            Leg(BodyParts.LegL, hips, -1f, colours);
            Leg(BodyParts.LegR, hips, 1f, colours);

            Headgear(head, colours);
            TorsoDetails(torso, colours);
            Knife(handR);

            new GameObject(BodyParts.HudText, root.Transform).Transform.LocalPosition = HudTextAt;

            var animator = root.AddComponent<Animator>();
            animator.BodyPart = BodyParts.Torso;
            animator.HeadPart = BodyParts.Head;
            animator.Controller = controller;
        });
        return root;
    }

    /// <summary>An arm hanging from its shoulder; returns its hand.</summary>
    private static Transform Arm(string name, string handName, Transform torso, float side, BodyLook colours)
    {
        var arm = Part(name, torso, ShoulderAt with { X = ShoulderAt.X * side }, ArmSize, Down(ArmSize), colours.Shirt, hitBox: true);
        Detail("Glove" + Side(side), arm, new Vector3(0f, -ArmSize.Y + 0.05f, 0f), new Vector3(ArmSize.X + 0.02f, 0.1f, ArmSize.Z + 0.02f), colours.GearColor);
        // Turned a quarter about X: what the hand holds points on along the arm, its top facing the body's front.
        var hand = new GameObject(handName, arm).Transform;
        hand.LocalPosition = new Vector3(0f, -ArmSize.Y, 0f);
        hand.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        return hand;
    }

    private static void Leg(string name, Transform hips, float side, BodyLook colours)
    {
        var leg = Part(name, hips, HipJointAt with { X = HipJointAt.X * side }, LegSize, Down(LegSize), colours.Trousers, hitBox: true);
        Detail("Boot" + Side(side), leg, new Vector3(0f, -LegSize.Y + 0.065f, 0.04f), new Vector3(LegSize.X + 0.02f, 0.13f, LegSize.Z + 0.1f), colours.Boots);
    }

    private static void Headgear(Transform head, BodyLook colours)
    {
        var top = 0.01f + HeadSize.Y;
        var front = HeadSize.Z / 2f;
        var wide = HeadSize.X + 0.03f;
        var hat = colours.HeadwearColor;
        switch (colours.Headwear)
        {
            case Headwear.Helmet:
                Eyes(head, front);
                Detail("Helmet", head, new Vector3(0f, top - 0.05f, -0.01f), new Vector3(wide + 0.03f, 0.14f, HeadSize.Z + 0.06f), hat);
                Detail("Goggles", head, new Vector3(0f, top - 0.11f, front + 0.02f), new Vector3(0.24f, 0.06f, 0.03f), Dark);
                break;
            case Headwear.Cap:
                Eyes(head, front);
                Detail("Cap", head, new Vector3(0f, top - 0.03f, 0f), new Vector3(wide, 0.08f, HeadSize.Z + 0.03f), hat);
                Detail("Brim", head, new Vector3(0f, top - 0.06f, front + 0.07f), new Vector3(HeadSize.X, 0.02f, 0.14f), hat);
                break;
            case Headwear.Balaclava:
                Detail("Balaclava", head, new Vector3(0f, 0.01f + HeadSize.Y / 2f, 0f), HeadSize + new Vector3(0.02f), hat);
                Detail("EyeSlit", head, new Vector3(0f, top - 0.11f, front + 0.012f), new Vector3(0.2f, 0.05f, 0.01f), colours.Skin);
                Eyes(head, front + 0.01f);
                break;
            case Headwear.Bandana:
                Eyes(head, front);
                Detail("Bandana", head, new Vector3(0f, top - 0.04f, 0f), new Vector3(wide, 0.07f, HeadSize.Z + 0.03f), hat);
                Detail("Knot", head, new Vector3(0f, top - 0.06f, -front - 0.04f), new Vector3(0.07f, 0.1f, 0.06f), hat);
                Detail("Scarf", head, new Vector3(0f, 0.08f, 0.005f), new Vector3(wide, 0.12f, HeadSize.Z + 0.03f), hat);
                break;
        }
    }

    private static void Eyes(Transform head, float front)
    {
        var y = 0.01f + HeadSize.Y - 0.11f;
        Detail("EyeL", head, new Vector3(-0.06f, y, front + 0.005f), new Vector3(0.045f, 0.035f, 0.01f), Dark);
        Detail("EyeR", head, new Vector3(0.06f, y, front + 0.005f), new Vector3(0.045f, 0.035f, 0.01f), Dark);
    }

    private static void TorsoDetails(Transform torso, BodyLook colours)
    {
        switch (colours.Gear)
        {
            case TorsoGear.Vest:
                Detail("Vest", torso, new Vector3(0f, 0.34f, 0f), new Vector3(TorsoSize.X + 0.03f, 0.44f, TorsoSize.Z + 0.05f), colours.GearColor);
                Detail("Pouch", torso, new Vector3(0f, 0.24f, TorsoSize.Z / 2f + 0.05f), new Vector3(0.3f, 0.12f, 0.06f), colours.GearColor);
                break;
            case TorsoGear.Strap:
                // From the right shoulder down to the left hip, across the front and the back.
                Detail("Strap", torso, new Vector3(0f, 0.33f, 0f), new Vector3(0.08f, 0.76f, TorsoSize.Z + 0.03f), colours.GearColor)
                    .LocalRotation = MathUtil.Euler(0f, 0f, 38f);
                Detail("Pouch", torso, new Vector3(0.16f, 0.05f, TorsoSize.Z / 2f + 0.03f), new Vector3(0.14f, 0.12f, 0.06f), colours.GearColor);
                break;
        }
    }

    private static void Knife(Transform handR)
    {
        var knife = new GameObject(BodyParts.Knife, handR);
        Detail("Handle", knife.Transform, new Vector3(0f, 0f, 0.02f), new Vector3(0.04f, 0.045f, 0.1f), Dark);
        Detail("Blade", knife.Transform, new Vector3(0f, 0.005f, 0.16f), new Vector3(0.015f, 0.045f, 0.18f), Steel);
        knife.SetActive(false);
    }

    private static Transform Part(string name, Transform parent, Vector3 joint, Vector3 size, Vector3 centre, Color color, bool hitBox)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = joint;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size, centre);
        renderer.Color = color;
        if (hitBox)
        {
            part.Layer = BodyParts.HitBoxLayer;
            var box = part.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = centre;
        }
        return part.Transform;
    }

    private static Transform Detail(string name, Transform parent, Vector3 centre, Vector3 size, Color color)
    {
        var detail = new GameObject(name, parent);
        detail.Transform.LocalPosition = centre;
        var renderer = detail.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Color = color;
        return detail.Transform;
    }

    private static string Side(float side) => side < 0f ? "L" : "R";

    private static Vector3 Up(Vector3 size) => new(0f, size.Y / 2f, 0f);

    private static Vector3 Down(Vector3 size) => new(0f, -size.Y / 2f, 0f);
}
