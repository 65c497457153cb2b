/*
 * Checks how ScreenState picks one name for what the world shows. A message box or a shown browser
 * widget wins over the Ui's uiState, a world without a Ui gives "none", and the title scene has a
 * name of its own. Each test builds by hand just the objects it needs in a fresh world, and steps
 * a frame after adding widgets or loading a scene before it asks.
 */
using Bolvane.Desktop.Play;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The one-word screen a script and its log tell the screens apart by.</summary>
public sealed class ScreenStateTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(UiState.None, "none")]
    [InlineData(UiState.Hud, "playing")]
    [InlineData(UiState.MenuChooseTeam, "team-choice")]
    [InlineData(UiState.Spectator, "spectator")]
    [InlineData(UiState.MenuInGame, "in-game-menu")]
    [InlineData(UiState.MenuBuy, "buy")]
    [InlineData(UiState.MenuChat, "chat")]
    [InlineData(UiState.MenuServerList, "browser")]
    public void Without_a_browser_widget_or_a_box_shown_the_screen_is_the_ui_state(UiState state, string screen)
    {
        var ui = GameUi();
        ui.uiState = state;

        Assert.Equal(screen, ScreenState.Of(t.World));
        // Keeps Names in step with what Of returns.
        Assert.Contains(screen, ScreenState.Names);
    }

    [Fact]
    public void Without_any_ui_the_screen_is_none() => Assert.Equal("none", ScreenState.Of(t.World));

    [Theory]
    [InlineData(ScreenState.ServersWidget, "browser")]
    [InlineData(ScreenState.CreateWidget, "create-game")]
    [InlineData(ScreenState.PasswordWidget, "password")]
    public void A_shown_browser_widget_names_the_screen_and_a_hidden_or_faded_one_does_not(string widget, string screen)
    {
        var ui = GameUi();
        // The name to fall back to, "playing", differs from the three widget names, so a hidden
        // widget cannot seem to be found.
        ui.uiState = UiState.Hud;
        var root = new GameObject(t.World, "Root").AddComponent<UiRoot>();
        // The widget sits one level below the root, so it can be hidden through its parent while
        // it stays active itself.
        var holder = Widget.Create<Sprite>(root.Transform, "Menus");
        var shown = Widget.Create<Sprite>(holder.Transform, widget);
        t.Frames(1);
        Assert.Equal(screen, ScreenState.Of(t.World));

        shown.Alpha = 0f;
        Assert.Equal("playing", ScreenState.Of(t.World));
        // Made visible again, so that the next check rests on the inactive parent alone.
        shown.Alpha = 1f;
        holder.GameObject.SetActive(false);
        Assert.Equal("playing", ScreenState.Of(t.World));
    }

    [Fact]
    public void The_create_game_form_and_the_password_prompt_win_over_the_list_under_them()
    {
        GameUi();
        var root = new GameObject(t.World, "Root").AddComponent<UiRoot>();
        Widget.Create<Sprite>(root.Transform, ScreenState.ServersWidget);
        // Both widgets are shown at once, so the answer depends on which is preferred; hiding the
        // form then uncovers the list.
        var create = Widget.Create<Sprite>(root.Transform, ScreenState.CreateWidget);
        t.Frames(1);
        Assert.Equal("create-game", ScreenState.Of(t.World));
        create.GameObject.SetActive(false);
        Assert.Equal("browser", ScreenState.Of(t.World));
    }

    [Fact]
    public void The_game_s_message_box_is_the_screen_over_anything_with_its_title()
    {
        var ui = GameUi();
        ui.uiState = UiState.MenuChooseTeam;
        var root = new GameObject(t.World, "Root").AddComponent<UiRoot>();
        ui.box = GameScene.MessageBox(root.Transform);
        t.Frames(1);
        // The box exists but has not been shown, and must not count yet.
        Assert.Equal("team-choice", ScreenState.Of(t.World));

        ui.box.Show("Oups", "Connection lost");

        // Describe adds the box's title to the name, and sees the box without another frame.
        Assert.Equal(("box", "Oups"), ScreenState.Describe(t.World));
    }

    [Fact]
    public void The_title_is_its_own_screen_and_its_privacy_box_a_box()
    {
        TitleScene.Register(t.World);
        using (t.Enter()) t.World.Scenes.LoadScene(TitleScene.BuildIndex);
        t.Frames(1);
        Assert.Equal(("title", (string?)null), ScreenState.Describe(t.World));

        // Single also checks that the scene holds exactly one title component.
        var title = t.World.AllObjects().Select(go => go.GetComponent<UITitle>()).Single(c => c is not null)!;
        title.OnButtonPrivacy();

        Assert.Equal(("box", UITitle.PrivacyTitle), ScreenState.Describe(t.World));
    }

    /// <summary>
    /// Shares its name with the alias for its return type. Each call adds a new Ui, so a test calls
    /// it once.
    /// </summary>
    private GameUi GameUi() => new GameObject(t.World, "Ui").AddComponent<GameUi>();
}
