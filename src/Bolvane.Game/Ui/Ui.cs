using System.Collections;
using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;

namespace Bolvane.Game.Ui;

/// <summary>
/// Owns which screen the player sees in the game scene, and carries the one message service the game
/// uses: floating texts at the top or bottom of the screen and lines in the two chat logs. Every
/// screen element is wired by the scene; one that is missing is left alone.
/// </summary>
public sealed class Ui : Component
{
    public const string BannerPlacement = "SpectatorView";
    public const float LongSeconds = 4f;
    public const float ShortSeconds = 1f;
    public const float BannerPollSeconds = 0.1f;

    public static readonly Color InfoColor = new(0, 1, 0);
    public static readonly Color DamageColor = new(1, 0.92f, 0.016f);
    public static readonly Color RedColor = new(1, 0, 0);

    public UiState uiState = UiState.None;

    /// <summary>The match controller: gives the player registry.</summary>
    public SkirmGameManager? gameManager;

    public Hud? hud;

    /// <summary>The server browser, opened by the server-list state and hidden by every other.</summary>
    public MenuServersList? menuServers;

    /// <summary>The in-game menu's tween.</summary>
    public Tween? menuInGame;

    /// <summary>The team choice panel, shown or hidden as a whole.</summary>
    public GameObject? menuChooseTeam;

    public Button? menuChooseTeamCTA;
    public Button? menuChooseTeamCTB;
    public Button? menuChooseTeamTEA;
    public Button? menuChooseTeamTEB;
    public Button? menuChooseTeamCancel;
    public Label? menuChooseTeamLabel;

    /// <summary>The spectator panel's tween.</summary>
    public Tween? menuDead;

    /// <summary>The buy menu's tween.</summary>
    public Tween? menuBuy;

    /// <summary>The buy menu's panel component.</summary>
    public Menu? menu;

    /// <summary>The message box shared by the whole game scene.</summary>
    public UIMessageBox? box;

    public FloatingText? hudTextTop;
    public FloatingText? hudTextBottom;

    /// <summary>The name and life panel over a targeted player.</summary>
    public UiPlayerHud? playerHud;

    /// <summary>The chat window's tween.</summary>
    public Tween? chatPlayTween;

    /// <summary>The full chat window's log.</summary>
    public TextList? chatTextListWindow;

    /// <summary>The small chat box on the HUD.</summary>
    public TextList? chatTextListBox;

    /// <summary>The on-screen joystick and buttons.</summary>
    public GameObject? controls;

    public IAdBanner? banner;

    private Routine? bannerRoutine;

    /// <summary>The world's first Ui, or null when it has none.</summary>
    public static Ui? Instance => World.CurrentOrNull?.Singletons.Get<Ui>();

    /// <summary>Switches screens; <paramref name="arg"/> is the team choice text for <see cref="UiState.MenuChooseTeam"/>, otherwise "none".</summary>
    public void Show(UiState state, string arg)
    {
        if (state != UiState.Spectator) banner?.Hide();
        if (state == uiState) return;
        if (state == UiState.Hud && LocalPlayer() is { } local && local.IsDead())
        {
            Show(UiState.Spectator, "none");
            return;
        }
        World.Log.Info("Ui.Show: " + state + ", arg: " + arg);

        if (state == UiState.Hud && LocalPlayer() is { } player)
        {
            player.FollowWithCamera();
            hud?.Refresh();
        }
        if (state == UiState.MenuInGame) menuInGame?.GetComponent<MenuInGame>()?.ShowStats();
        Slide(menuInGame, state == UiState.MenuInGame, switchOn: true);
        menuChooseTeam?.SetActive(state == UiState.MenuChooseTeam);
        Slide(menuDead, state == UiState.Spectator, switchOn: true);
        Slide(menuBuy, state == UiState.MenuBuy, switchOn: true);
        Slide(hud?.chatInput, state != UiState.MenuServerList, switchOn: false);
        if (state == UiState.Hud) hud?.GameObject.SetActive(true);
        Slide(hud?.panel, state == UiState.Hud, switchOn: false);
        controls?.SetActive(state == UiState.Hud);
        gameManager?.controller?.Show(state == UiState.Hud);
        Slide(chatPlayTween, state == UiState.MenuChat, switchOn: false);
        if (state == UiState.MenuChooseTeam && menuChooseTeamLabel is not null) menuChooseTeamLabel.Text = arg;
        if (state != UiState.MenuServerList) menuServers?.Hide();
        else if (menuServers is { IsOpen: false } browser)
        {
            browser.UpdateMapList();
            browser.Show();
        }

        // The small log belongs to the view of the game; a menu or the chat window over it has its own room.
        if (chatTextListBox is not null) chatTextListBox.Enabled = state is UiState.Hud or UiState.Spectator or UiState.None;
        uiState = state;
        if (state == UiState.Spectator && banner is not null)
        {
            bannerRoutine?.Stop();
            bannerRoutine = StartRoutine(BannerRoutine(banner));
        }
    }

    public void ShowHud() => Show(UiState.Hud, "none");

    public void ShowMenuInGame() => Show(UiState.MenuInGame, "none");

    public void ShowMenuBuy() => Show(UiState.MenuBuy, "none");

    public void ShowMenuChat() => Show(UiState.MenuChat, "none");

    public void MessageTopShort(MessageType type, object? message) => Message(MessageAnchor.Top, MessageLength.Short, type, message);

    public void MessageBottomShort(MessageType type, object? message) => Message(MessageAnchor.Bottom, MessageLength.Short, type, message);

    public void MessageTopLong(MessageType type, object? message) => Message(MessageAnchor.Top, MessageLength.Long, type, message);

    public void MessageBottomLong(MessageType type, object? message) => Message(MessageAnchor.Bottom, MessageLength.Long, type, message);

    /// <summary>Chat and console lines go to the logs only, damage floats only, info and red do both.</summary>
    public void Message(MessageAnchor anchor, MessageLength length, MessageType type, object? message)
    {
        var text = Convert.ToString(message, CultureInfo.InvariantCulture) ?? "";
        Color color;
        switch (type)
        {
            case MessageType.Chat:
                AddChatText("[FFFF00]" + text + "[-]");
                return;
            case MessageType.Info:
                AddChatText("[00FF00][INFO]: " + text + "[-]");
                color = InfoColor;
                break;
            case MessageType.Damage:
                color = DamageColor;
                break;
            case MessageType.Red:
                AddChatText("[FF0000]" + text + "[-]");
                color = RedColor;
                break;
            case MessageType.Rcon:
                AddChatText("[FF7F00][RCON]: " + text + "[-]");
                return;
            default:
                return;
        }
        var display = anchor == MessageAnchor.Top ? hudTextTop : hudTextBottom;
        display?.Add(text, color, length == MessageLength.Long ? LongSeconds : ShortSeconds);
    }

    /// <summary>Appends a line to both chat logs.</summary>
    public void AddChatText(string msg)
    {
        chatTextListWindow?.Add(msg);
        chatTextListBox?.Add(msg);
    }

    public void OnLoadSceneTitle() => World.Scenes.LoadScene(0);

    /// <summary>The game scene opens on the server browser.</summary>
    public void OnLoadSceneMenuServersButton() => World.Scenes.LoadScene(MapManager.MainSceneIndex);

    /// <summary>For a dead local player, moves the camera on to the next living player.</summary>
    public void SetLocalPlayerCameraTarget() => LocalPlayer()?.SetCameraTarget(null);

    public static void PlayTweenForward(Tween? tween) => tween?.PlayForward();

    public static void PlayTweenReverse(Tween? tween) => tween?.PlayReverse();

    protected override void Awake() => World.Singletons.Claim(this);

    /// <summary>The team panel's buttons hand their look, or nothing for cancel, to the match controller.</summary>
    protected override void Start()
    {
        foreach (var (button, look) in (ReadOnlySpan<(Button?, string)>)[(menuChooseTeamCTA, "CTA"), (menuChooseTeamCTB, "CTB"), (menuChooseTeamTEA, "TEA"), (menuChooseTeamTEB, "TEB"), (menuChooseTeamCancel, "")])
            button?.OnClick.Set(() => gameManager?.OnChooseTeam(look));
    }

    protected override void OnDestroy() => World.Singletons.Release(this);

    private SkirmPlayer? LocalPlayer() => gameManager?.players?.GetLocalPlayer();

    private static void Slide(Tween? tween, bool show, bool switchOn)
    {
        if (tween is null) return;
        if (!show)
        {
            tween.PlayReverse();
            return;
        }
        if (switchOn) tween.GameObject.SetActive(true);
        tween.PlayForward();
    }

    private IEnumerator BannerRoutine(IAdBanner ads)
    {
        while (!ads.IsReady) yield return new WaitForSeconds(BannerPollSeconds);
        if (uiState == UiState.Spectator) ads.Show(BannerPlacement);
    }
}
