namespace Bolvane.Game.Ui;

/// <summary>The screen the player sees in the game scene.</summary>
public enum UiState
{
    /// <summary>Nothing but the chat input box.</summary>
    None = 0,

    /// <summary>Playing: HUD and on-screen controls.</summary>
    Hud = 1,

    MenuServerList = 2,

    /// <summary>The team choice panel with its explanatory text.</summary>
    MenuChooseTeam = 3,

    /// <summary>The in-game menu and scoreboard.</summary>
    MenuInGame = 4,

    MenuBuy = 5,

    MenuChat = 6,

    /// <summary>Dead or in no team: the spectator panel and the banner.</summary>
    Spectator = 7,
}
