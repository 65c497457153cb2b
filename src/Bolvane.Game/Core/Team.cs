namespace Bolvane.Game.Core;

/// <summary>A player's team. The numbers index the team score table and travel as they are.</summary>
public enum Team
{
    /// <summary>On no team: just connected, or not chosen yet.</summary>
    Spectator = 0,

    Counter = 1,

    Terro = 2,
}
