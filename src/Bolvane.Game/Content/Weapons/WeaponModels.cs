/*
 * Assembles each weapon's look from coloured boxes and gives the mass its dropped body should
 * have. Build creates a WeaponShape on the given transform and dispatches to one method per weapon
 * (the two handguns share Pistol), which adds boxes and sets Muzzle. Each Box call also widens the
 * shape's bounds, so Size and Center are meaningful only once Build has returned. WeaponTemplates
 * then fits the collider to those bounds and puts the muzzle flash at Muzzle, while TitleScene
 * uses the muzzle alone. Moving or resizing a box can therefore change physics as well as looks.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content.Weapons;

/// <summary>
/// The box models of the weapons. Each is built with the hand's grip at the origin, the barrel along +Z
/// and the top up +Y, so that in the right hand it points where the arm points; the muzzle is the front
/// of the barrel. Heavier weapons are thrown less far by the same push when dropped.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// The palette is shared between models: Polymer, for one, colours parts of every firearm here,
    /// so altering it repaints them together.
    /// </summary>
    private static readonly Color Polymer = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Gunmetal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color Steel = new(0.68f, 0.7f, 0.72f);
    private static readonly Color DarkSteel = new(0.45f, 0.47f, 0.5f);
    private static readonly Color Wood = new(0.52f, 0.3f, 0.15f);
    private static readonly Color Bakelite = new(0.42f, 0.18f, 0.09f);
    private static readonly Color Olive = new(0.33f, 0.36f, 0.22f);
    private static readonly Color DarkOlive = new(0.24f, 0.27f, 0.16f);
    private static readonly Color SniperGreen = new(0.22f, 0.36f, 0.2f);
    /// <summary>
    /// Has the same components as ShellColor in GrenadeTemplates, so the grenade in the hand
    /// matches the one in flight; change both together.
    /// </summary>
    private static readonly Color GrenadeGreen = new(0.28f, 0.32f, 0.18f);

    /// <summary>Builds the model of a weapon under its physical body.</summary>
    public static WeaponShape Build(Model model, Transform body)
    {
        // The shape starts with inverted, empty bounds, so a model must add at least one box
        // before its size can be used.
        var shape = new WeaponShape(body);
        switch (model)
        {
            case Model.Glock: Pistol(shape, 1f, frame: Polymer, slide: Gunmetal); break;
            case Model.Deagle: Pistol(shape, 1.35f, frame: DarkSteel, slide: Steel); break;
            case Model.AK47: Ak47(shape); break;
            case Model.M4A1: M4a1(shape); break;
            case Model.MAC10: Mac10(shape); break;
            case Model.Smg: MachineGun(shape); break;
            case Model.AWP: Sniper(shape); break;
            case Model.Shotgun: Shotgun(shape); break;
            case Model.Grenade: HandGrenade(shape); break;
            // A model without a case stops here with an exception, whereas MassOf quietly gives it
            // 2 kg, as it does the grenade. A new weapon needs a case here and, if it is heavier,
            // an entry there.
            default: throw new ArgumentOutOfRangeException(nameof(model), model, "No model for this weapon.");
        }
        return shape;
    }

    /// <summary>The mass of a weapon's body, in kilograms.</summary>
    public static float MassOf(Model model) => model switch
    {
        Model.Glock or Model.Deagle => 3f,
        Model.MAC10 => 3.5f,
        Model.AK47 or Model.M4A1 or Model.Shotgun => 4f,
        Model.AWP => 6f,
        Model.Smg => 8f,
        _ => 2f,
    };

    /// <summary>
    /// Shorthand that keeps the tables of boxes below readable: in each Box call the first vector
    /// is the centre and the second the full size, not the half size.
    /// </summary>
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The scale multiplies centres and sizes alike, so the parts keep their proportions and stay
    /// joined, while the grip's angle is unaffected. At 1.35 the Deagle's muzzle moves from z =
    /// 0.16 to 0.216, still level with the front of its slide.
    /// </summary>
    private static void Pistol(WeaponShape s, float scale, Color frame, Color slide)
    {
        s.Box("Grip", V(0f, -0.045f, -0.005f) * scale, V(0.032f, 0.11f, 0.05f) * scale, frame, pitch: 12f);
        s.Box("Frame", V(0f, 0.01f, 0.06f) * scale, V(0.03f, 0.025f, 0.15f) * scale, frame);
        s.Box("TriggerGuard", V(0f, -0.01f, 0.045f) * scale, V(0.01f, 0.02f, 0.04f) * scale, frame);
        s.Box("Slide", V(0f, 0.035f, 0.065f) * scale, V(0.028f, 0.028f, 0.19f) * scale, slide);
        s.Box("Sight", V(0f, 0.052f, 0.15f) * scale, V(0.006f, 0.008f, 0.008f) * scale, Polymer);
        s.Muzzle = V(0f, 0.035f, 0.16f) * scale;
    }

    /// <summary>
    /// The tilted magazine sets the lowest point of the bounds: its half height of 0.08 and half
    /// depth of 0.035, turned by 20 degrees, reach about 0.087 below its centre, to y = -0.167.
    /// Changing its pitch thus changes the collider's height.
    /// </summary>
    private static void Ak47(WeaponShape s)
    {
        s.Box("Grip", V(0f, -0.05f, -0.01f), V(0.035f, 0.11f, 0.05f), Wood, pitch: 15f);
        s.Box("Receiver", V(0f, 0.035f, 0.08f), V(0.05f, 0.07f, 0.36f), Gunmetal);
        s.Box("Stock", V(0f, 0f, -0.26f), V(0.045f, 0.09f, 0.34f), Wood, pitch: 6f);
        s.Box("Handguard", V(0f, 0.03f, 0.35f), V(0.055f, 0.055f, 0.2f), Wood);
        s.Box("GasTube", V(0f, 0.07f, 0.36f), V(0.03f, 0.025f, 0.2f), Gunmetal);
        s.Box("Barrel", V(0f, 0.035f, 0.55f), V(0.02f, 0.02f, 0.2f), Gunmetal);
        s.Box("FrontSight", V(0f, 0.06f, 0.62f), V(0.01f, 0.03f, 0.015f), Gunmetal);
        // The curved magazine, drawn as a box swept forward.
        s.Box("Magazine", V(0f, -0.08f, 0.15f), V(0.03f, 0.16f, 0.07f), Bakelite, pitch: -20f);
        // The barrel is centred at z = 0.55 and 0.2 long, so its front is at 0.65. Muzzle is
        // written by hand and must be moved along with the barrel.
        s.Muzzle = V(0f, 0.035f, 0.65f);
    }

    private static void M4a1(WeaponShape s)
    {
        s.Box("Grip", V(0f, -0.05f, -0.01f), V(0.032f, 0.1f, 0.045f), Polymer, pitch: 15f);
        s.Box("LowerReceiver", V(0f, 0f, 0.08f), V(0.045f, 0.05f, 0.22f), Gunmetal);
        s.Box("UpperReceiver", V(0f, 0.045f, 0.08f), V(0.045f, 0.045f, 0.3f), Gunmetal);
        s.Box("CarryHandle", V(0f, 0.09f, 0.08f), V(0.02f, 0.03f, 0.18f), Gunmetal);
        s.Box("Stock", V(0f, 0.02f, -0.22f), V(0.045f, 0.08f, 0.26f), Polymer);
        // Runs from z = 0.23 to 0.45, while the barrel begins at 0.44; the small overlap hides the
        // joint.
        s.Box("Handguard", V(0f, 0.045f, 0.34f), V(0.06f, 0.06f, 0.22f), Polymer);
        s.Box("Barrel", V(0f, 0.045f, 0.54f), V(0.018f, 0.018f, 0.2f), Polymer);
        s.Box("FrontSight", V(0f, 0.085f, 0.47f), V(0.012f, 0.045f, 0.015f), Polymer);
        s.Box("Magazine", V(0f, -0.07f, 0.12f), V(0.028f, 0.13f, 0.06f), Gunmetal, pitch: -8f);
        s.Muzzle = V(0f, 0.045f, 0.64f);
    }

    private static void Mac10(WeaponShape s)
    {
        // The magazine goes up through the grip, under a squat box of a receiver.
        s.Box("Grip", V(0f, -0.05f, 0f), V(0.035f, 0.11f, 0.05f), Polymer);
        // The grip is upright here, unlike the rifles', so that the magazine lines up with it. The
        // magazine's top sits 0.015 inside the grip, leaving 0.065 showing below.
        s.Box("Magazine", V(0f, -0.13f, 0f), V(0.03f, 0.08f, 0.04f), Gunmetal);
        s.Box("Receiver", V(0f, 0.04f, 0.06f), V(0.05f, 0.08f, 0.26f), Gunmetal);
        s.Box("CockingHandle", V(0f, 0.088f, 0.1f), V(0.015f, 0.015f, 0.03f), Polymer);
        s.Box("Barrel", V(0f, 0.05f, 0.23f), V(0.02f, 0.02f, 0.08f), Polymer);
        s.Box("StockStrut", V(0f, 0.02f, -0.1f), V(0.012f, 0.012f, 0.06f), Polymer);
        s.Muzzle = V(0f, 0.05f, 0.27f);
    }

    /// <summary>
    /// The ammunition box makes this model lopsided: x runs from -0.11 at the box to 0.04 at the
    /// receiver, so the collider's centre lies at x = -0.035, off the line of the barrel.
    /// </summary>
    private static void MachineGun(WeaponShape s)
    {
        s.Box("Grip", V(0f, -0.05f, -0.01f), V(0.035f, 0.11f, 0.05f), Polymer, pitch: 15f);
        s.Box("Receiver", V(0f, 0.05f, 0.12f), V(0.08f, 0.1f, 0.46f), Olive);
        s.Box("FeedCover", V(0f, 0.11f, 0.15f), V(0.07f, 0.02f, 0.2f), DarkOlive);
        s.Box("Stock", V(0f, 0.03f, -0.26f), V(0.05f, 0.1f, 0.3f), Olive);
        // The ammunition box hangs on the left, feeding the belt in from the side.
        s.Box("AmmoBox", V(-0.075f, -0.02f, 0.16f), V(0.07f, 0.12f, 0.14f), DarkOlive);
        s.Box("Handguard", V(0f, 0.05f, 0.45f), V(0.06f, 0.06f, 0.18f), Polymer);
        s.Box("Barrel", V(0f, 0.05f, 0.6f), V(0.03f, 0.03f, 0.5f), Polymer);
        s.Box("CarryHandle", V(0f, 0.12f, 0.4f), V(0.02f, 0.03f, 0.1f), Polymer);
        s.Box("Bipod", V(0f, 0.02f, 0.7f), V(0.03f, 0.015f, 0.2f), Polymer);
        s.Muzzle = V(0f, 0.05f, 0.85f);
    }

    private static void Sniper(WeaponShape s)
    {
        s.Box("Grip", V(0f, -0.05f, -0.01f), V(0.035f, 0.11f, 0.05f), SniperGreen, pitch: 15f);
        s.Box("Stock", V(0f, 0.02f, -0.28f), V(0.05f, 0.12f, 0.36f), SniperGreen);
        s.Box("Chassis", V(0f, 0.04f, 0.12f), V(0.055f, 0.07f, 0.44f), SniperGreen);
        s.Box("Action", V(0f, 0.08f, 0.06f), V(0.035f, 0.035f, 0.24f), Polymer);
        s.Box("BoltHandle", V(0.04f, 0.07f, -0.02f), V(0.05f, 0.015f, 0.015f), Polymer);
        s.Box("Magazine", V(0f, -0.02f, 0.1f), V(0.03f, 0.06f, 0.07f), Polymer);
        s.Box("Barrel", V(0f, 0.05f, 0.63f), V(0.022f, 0.022f, 0.58f), Polymer);
        s.Box("MuzzleBrake", V(0f, 0.05f, 0.94f), V(0.035f, 0.035f, 0.05f), Polymer);
        // The rings span y = 0.09 to 0.12, reaching into both the action, whose top is at 0.0975,
        // and the scope, whose underside is at 0.115. Without them the scope would float.
        s.Box("ScopeRingRear", V(0f, 0.105f, 0f), V(0.02f, 0.03f, 0.02f), Polymer);
        s.Box("ScopeRingFront", V(0f, 0.105f, 0.15f), V(0.02f, 0.03f, 0.02f), Polymer);
        s.Box("Scope", V(0f, 0.135f, 0.07f), V(0.04f, 0.04f, 0.34f), Polymer);
        s.Box("ScopeBell", V(0f, 0.135f, 0.26f), V(0.055f, 0.055f, 0.05f), Polymer);
        // Measured to the front of the muzzle brake, 0.94 + 0.025, and not to the barrel, which
        // ends at 0.92 inside the brake.
        s.Muzzle = V(0f, 0.05f, 0.965f);
    }

    private static void Shotgun(WeaponShape s)
    {
        s.Box("Grip", V(0f, -0.05f, -0.01f), V(0.035f, 0.1f, 0.05f), Wood, pitch: 18f);
        s.Box("Receiver", V(0f, 0.035f, 0.09f), V(0.05f, 0.07f, 0.24f), Polymer);
        s.Box("Stock", V(0f, 0f, -0.24f), V(0.045f, 0.1f, 0.36f), Wood, pitch: 5f);
        s.Box("Barrel", V(0f, 0.05f, 0.47f), V(0.025f, 0.025f, 0.52f), Polymer);
        s.Box("TubeMagazine", V(0f, 0.015f, 0.4f), V(0.025f, 0.025f, 0.38f), Polymer);
        // Shares the tube magazine's centre line and is thicker, so it wraps the tube; its top at
        // y = 0.0375 just meets the underside of the barrel.
        s.Box("Pump", V(0f, 0.015f, 0.43f), V(0.05f, 0.045f, 0.16f), Wood);
        s.Box("Bead", V(0f, 0.066f, 0.72f), V(0.008f, 0.008f, 0.008f), Steel);
        s.Muzzle = V(0f, 0.05f, 0.73f);
    }

    private static void HandGrenade(WeaponShape s)
    {
        s.Box("Shell", V(0f, 0f, 0.02f), V(0.06f, 0.08f, 0.06f), GrenadeGreen);
        s.Box("Fuse", V(0f, 0.05f, 0.02f), V(0.025f, 0.02f, 0.025f), DarkSteel);
        s.Box("Spoon", V(0f, 0.02f, -0.015f), V(0.015f, 0.08f, 0.01f), DarkSteel);
        s.Box("PinRing", V(0.025f, 0.055f, 0.02f), V(0.005f, 0.025f, 0.025f), Steel);
        // There is no barrel, so the front face of the shell stands in. A value is still needed
        // because WeaponTemplates positions a flash object at Muzzle for every row of the table,
        // the grenade's included.
        s.Muzzle = V(0f, 0f, 0.05f);
    }
}
