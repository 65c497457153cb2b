using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// The names of a body's parts, which the clips pose and later code finds by name, and the hit-box kind
/// each struck part stands for.
/// </summary>
public static class BodyParts
{
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string LegL = "LegL";
    public const string LegR = "LegR";

    /// <summary>Right hand: a held weapon is attached here.</summary>
    public const string HandR = "HandR";

    /// <summary>Left hand: thrown grenades start here.</summary>
    public const string HandL = "HandL";

    /// <summary>Where the floating player panel is drawn.</summary>
    public const string HudText = "HudText";

    /// <summary>The knife's object in the right hand, hidden until the knife is selected.</summary>
    public const string Knife = "Knife";

    /// <summary>Physics layer of every hit box.</summary>
    public const int HitBoxLayer = 9;

    /// <summary>The six parts that carry a hit box, with the kind of each.</summary>
    public static IReadOnlyList<(string Part, HitBoxType Type)> HitBoxes { get; } =
    [
        (Head, HitBoxType.Head),
        (Torso, HitBoxType.Torse),
        (ArmL, HitBoxType.ArmL),
        (ArmR, HitBoxType.ArmR),
        (LegL, HitBoxType.LegL),
        (LegR, HitBoxType.LegR),
    ];

    /// <summary>The hit-box kind of a part, or null for a part that is not struck (hips, hands, details).</summary>
    public static HitBoxType? HitBoxTypeOf(string part)
    {
        foreach (var (name, type) in HitBoxes)
            if (name == part) return type;
        return null;
    }
}
