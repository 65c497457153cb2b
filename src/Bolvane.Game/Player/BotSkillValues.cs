namespace Bolvane.Game.Player;

/// <summary>
/// What a skill means in play. Reaction: seconds from first seeing an enemy to the first shot. Aim error:
/// metres the aimed point strays from the chest at 10 m (farther enemies stray more, as an angle does).
/// Spray control: shots in one pull of the trigger and the pause before the next, since a long burst of a
/// spreading weapon sends its later shots wide.
/// </summary>
public readonly record struct BotSkillValues(float ReactionSeconds, float AimError, int BurstShots, float BurstPauseSeconds)
{
    public static BotSkillValues Of(BotSkill skill) => skill switch
    {
        BotSkill.Easy => new(0.9f, 0.55f, 8, 0.6f),
        BotSkill.Hard => new(0.25f, 0.12f, 3, 0.2f),
        _ => new(0.5f, 0.3f, 4, 0.3f),
    };

    /// <summary>The name a skill goes by on the command line, in lower case.</summary>
    public static string NameOf(BotSkill skill) => skill.ToString().ToLowerInvariant();

    /// <summary>A skill by its name, in any letter case; false for any other text.</summary>
    public static bool TryParse(string? text, out BotSkill skill)
    {
        foreach (var s in Enum.GetValues<BotSkill>())
        {
            if (!string.Equals(NameOf(s), text?.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            skill = s;
            return true;
        }
        skill = BotSkill.Normal;
        return false;
    }
}
