namespace Bolvane.Game.Player;

/// <summary>How well a bot plays: how quickly it reacts, how well it aims and how it holds a spray.</summary>
public enum BotSkill
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
