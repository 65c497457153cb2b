using Bolvane.Engine.Core;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>Whether the game shows a menu that wants the mouse pointer rather than the view turning.</summary>
public static class PlayMenus
{
    /// <summary>
    /// The team choice, the browser, the in-game, buy and chat menus and the message box take the pointer;
    /// playing, spectating, and the scoreboard held open by its key leave the mouse steering the view.
    /// </summary>
    public static bool IsMenuOpen(World world)
    {
        if (world.Singletons.Get<GameUi>() is not { } ui) return false;
        if (ui.box?.IsShown() == true) return true;
        return ui.uiState switch
        {
            UiState.MenuInGame => PlayKeys.Of(world)?.ScoreboardHeld != true,
            UiState.MenuServerList or UiState.MenuChooseTeam or UiState.MenuBuy or UiState.MenuChat => true,
            _ => false,
        };
    }
}
