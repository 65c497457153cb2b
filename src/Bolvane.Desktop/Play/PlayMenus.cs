using Bolvane.Engine.Core;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>Whether the game shows a menu that wants the mouse pointer rather than the view turning.</summary>
public static class PlayMenus
{
    /// <summary>
    /// The team choice, the browser, the in-game, buy and chat menus, the message box, a page shown in the
    /// game (the message of the day) and the on-screen controls take the pointer; playing with those
    /// controls off, spectating, and the scoreboard held open by its key leave the mouse steering the view.
    /// </summary>
    public static bool IsMenuOpen(World world)
        => IsMenuUp(world) || TouchControlsOn(world);

    /// <summary>
    /// The player has switched the on-screen stick, fire button and look pad on (their key, or the
    /// settings): the pointer drives them, so the mouse is never held for the view in the game scene.
    /// Off, as a desktop starts, the mouse steers the view.
    /// </summary>
    public static bool TouchControlsOn(World world) =>
        world.Singletons.Get<GameUi>()?.controls?.GetComponent<TouchControlSet>() is { AllowedByPreference: true };

    private static bool IsMenuUp(World world)
    {
        if (world.Singletons.Get<GameUi>() is not { } ui) return false;
        if (ui.box?.IsShown() == true || world.Singletons.Get<InAppBrowser>()?.IsOpen == true) return true;
        return ui.uiState switch
        {
            UiState.MenuInGame => PlayKeys.Of(world)?.ScoreboardHeld != true,
            UiState.MenuServerList or UiState.MenuChooseTeam or UiState.MenuBuy or UiState.MenuChat => true,
            _ => false,
        };
    }
}
