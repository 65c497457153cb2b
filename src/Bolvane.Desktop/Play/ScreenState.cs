using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// Which screen the player sees, in one word, so a script and its log can tell the screens apart:
/// a message box over anything, the title, the game scene's browser with its create-game form and
/// password prompt, then the game's own UI state.
/// </summary>
public static class ScreenState
{
    public const string Box = "box";
    public const string Title = "title";
    public const string Browser = "browser";
    public const string CreateGame = "create-game";
    public const string Password = "password";
    public const string None = "none";

    /// <summary>The browser's widgets, by name: the form and the prompt lie over the list, so they are asked first.</summary>
    public const string ServersWidget = "MenuServers";
    public const string CreateWidget = "MenuServerCreate";
    public const string PasswordWidget = "MenuPassword";

    public static IReadOnlyList<string> Names { get; } =
        [Box, Title, Browser, CreateGame, Password, "team-choice", "playing", "spectator", "in-game-menu", "buy", "chat", None];

    /// <summary>The screen shown now.</summary>
    public static string Of(World world) => Describe(world).Screen;

    /// <summary>The screen shown now, and the title of the message box when one is shown.</summary>
    public static (string Screen, string? BoxTitle) Describe(World world)
    {
        var ui = world.Singletons.Get<GameUi>();
        if (ShownBox(world, ui) is { } box) return (Box, box.title?.Text ?? "");
        if (world.Scenes.IsLoaded(TitleScene.Name)) return (Title, null);
        if (IsShown(world, CreateWidget)) return (CreateGame, null);
        if (IsShown(world, PasswordWidget)) return (Password, null);
        if (IsShown(world, ServersWidget)) return (Browser, null);
        return (ui?.uiState switch
        {
            UiState.MenuChooseTeam => "team-choice",
            UiState.Hud => "playing",
            UiState.Spectator => "spectator",
            UiState.MenuInGame => "in-game-menu",
            UiState.MenuBuy => "buy",
            UiState.MenuChat => "chat",
            UiState.MenuServerList => Browser,
            _ => None,
        }, null);
    }

    /// <summary>The game's message box, or the title's, when it is up.</summary>
    private static UIMessageBox? ShownBox(World world, GameUi? ui)
    {
        if (ui?.box is { } box && box.IsShown()) return box;
        if (!world.Scenes.IsLoaded(TitleScene.Name)) return null;
        return world.AllObjects().Select(go => go.GetComponent<UITitle>()?.box).FirstOrDefault(b => b is not null && b.IsShown());
    }

    /// <summary>A widget of that name under a shown UI root, shown itself and not faded out.</summary>
    private static bool IsShown(World world, string name) =>
        UiRoot.ActiveRoots(world).Any(root => root.Transform.FindDeep(name)?.GameObject.GetComponent<Widget>() is { IsShown: true } w && w.FinalAlpha > 0f);
}
