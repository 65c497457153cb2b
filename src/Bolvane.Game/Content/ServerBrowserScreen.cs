/*
 * Lays out the server list screen and its two dialogs once, in code, and hands the widgets to a
 * MenuServersList, which supplies the button handlers and holds the references it needs to fill
 * them later. Build makes the main panel, lets the private builders add the list and the detail
 * pane to it, then hangs the create-game and password dialogs from the same root. The panel and
 * both dialogs end up inactive, so nothing shows until they are activated elsewhere. Rows are not
 * made here: the browser receives only the name of a template registered with the world.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.ServerList;
using static Bolvane.Game.Content.UiStyle;

namespace Bolvane.Game.Content;

/// <summary>
/// The server browser's widgets, laid out for 1280x720: the player's name, the online/LAN switch, the
/// tools (refresh, map filter, sorts, create game), the list with its header, status line and pages, the
/// detail of the server under the pointer, the create-game dialog and the join-password prompt. It also
/// registers the row template the browser fills the list with.
/// </summary>
public static class ServerBrowserScreen
{
    public const string PanelName = "MenuServers";
    public const string CreateName = "MenuServerCreate";
    public const string PasswordName = "MenuPassword";
    public const string RowTemplate = "ServerItem";
    public const string NicknameName = "Nickname";
    public const string GridName = "ServerGrid";
    public const string StatusName = "Status";

    /// <summary>
    /// The pitch of the grid, not the height of the visible row: BuildRow makes the button 4
    /// shorter, which leaves a gap between neighbours (36 drawn in every 40).
    /// </summary>
    public const float RowHeight = 40f;
    public const float ListWidth = 860f;

    /// <summary>
    /// The list's corner within the panel. Other parts are placed by plain numbers that assume
    /// these values: the detail pane starts at 920, which is 40 + 860 plus a gap of 20, so moving
    /// or widening the list means moving the pane too.
    /// </summary>
    public const float ListX = 40f;
    public const float ListY = 190f;
    /// <summary>
    /// Room for eleven rows of 40. The list ends at 190 + 440 = 630, just above the page buttons at
    /// 650.
    /// </summary>
    private const float ListHeight = 440f;

    /// <summary>Column left edges and widths of a row: lock, name, map, players, ping, flag.</summary>
    private static readonly (float X, float Width)[] Columns = [(10, 22), (40, 360), (410, 180), (600, 100), (710, 70), (800, 0)];

    /// <summary>
    /// May be called repeatedly for one world: once the name is registered, further calls do
    /// nothing, so building the screen again does not register the template twice.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        if (!world.Templates.Has(RowTemplate)) world.Templates.Register(RowTemplate, BuildRow);
    }

    /// <summary>Builds the screen under <paramref name="root"/> and wires it into <paramref name="browser"/>.</summary>
    public static void Build(Transform root, MenuServersList browser)
    {
        RegisterTemplate(root.GameObject.World);
        browser.serverItem = RowTemplate;
        var panel = Widget.Create<Sprite>(root, PanelName);
        panel.Stretch();
        panel.Color = UiStyle.Backdrop;
        panel.BlocksPointer = true;
        browser.tweenerMenuServer = Fade(panel.GameObject);
        var p = panel.Transform;

        var title = Text(p, "Title", "Find a game", 40, 22, 400, 44, 34);
        title.Shadow = true;
        Text(p, "NicknameTitle", "Your name", 820, 30, 120, 32, 20).Color = UiStyle.Dim;
        var nick = Field(p, NicknameName, 940, 28, 240, 36, "4 to 15 characters");
        nick.CharacterLimit = 32;
        nick.OnSubmit.Add(browser.OnNicknameSubmit);
        browser.nickname = nick;
        browser.nicknameMessage = Text(p, "NicknameMessage", "", 940, 66, 300, 24, 17);

        // The switch: a marker under the mode in use, sliding between the two.
        Press(p, "Online", "Online", 40, 90, 120, 40, browser.OnButtonOnlineServers);
        Press(p, "Lan", "LAN", 170, 90, 120, 40, browser.OnButtonLocalServers);
        var marker = Widget.Create<Sprite>(p, "ModeMarker");
        Place(marker, 40, 132, 120, 4);
        marker.Color = UiStyle.Accent;
        // The forward run ends under "Online" (x 40) and starts under "LAN" (x 170), so showing
        // LAN means running it backwards. Both x values must match those of the two buttons, and y
        // 132 sits 2 below their bottom edge at 90 + 40.
        var slide = marker.GameObject.AddComponent<TweenPosition>();
        slide.From = new Vector3(170, 132, 0);
        slide.To = new Vector3(40, 132, 0);
        slide.Duration = UiStyle.FadeSeconds;
        // Despite the field's name, this is the sliding marker and not the "Online" button; the
        // browser reaches the tween through it.
        browser.buttonOnline = marker.GameObject;

        Press(p, "Refresh", "Refresh", 320, 90, 130, 40, browser.OnUpdateServers);
        var filter = List(p, "MapFilter", 460, 90, 170, 40);
        // Setting the list to the map already chosen is no new choice.
        filter.OnChange.Add(map =>
        {
            if (map != browser.filteredMap) browser.OnSortByMap(map);
        });
        browser.popupMapList = filter;
        Press(p, "SortPlayers", "Players", 640, 90, 120, 40, browser.OnSortByPlayers);
        Press(p, "SortCountry", "Country", 770, 90, 130, 40, browser.OnSortByLocation);
        Press(p, "CreateGame", "Create game", 1000, 90, 240, 40, browser.OnCreateGameButton);

        BuildList(p, browser);
        BuildDetail(p, browser);

        Press(p, "PagePrev", "<", 330, 650, 60, 40, browser.OnPageMinus);
        var pageLabel = Text(p, "Page", "1/1", 400, 650, 120, 40, 22);
        pageLabel.Alignment = HorizontalAlign.Center;
        browser.pageLabel = pageLabel;
        Press(p, "PageNext", ">", 530, 650, 60, 40, browser.OnPagePlus);
        Press(p, "Back", "Back", 40, 650, 130, 40, browser.OnBackToTitle);

        // Both dialogs are given the root, not the panel, so hiding the server panel does not hide
        // them with it.
        BuildCreate(root, browser);
        BuildPassword(root, browser);
        panel.GameObject.SetActive(false);
    }

    private static void BuildList(Transform p, MenuServersList browser)
    {
        // Runs parallel to Columns, index for index. The first entry stands for the lock column,
        // which has no heading, so the loop starts at 1.
        string[] heads = ["", "Name", "Map", "Players", "Ping", "Country"];
        // The flag column has width 0 in Columns, so the minimum of 80 is what gives "Country" any
        // room. Headings sit 34 above the list, at y 156.
        for (var i = 1; i < heads.Length; i++)
            Text(p, "Head" + heads[i], heads[i], ListX + Columns[i].X, ListY - 34, Math.Max(Columns[i].Width, 80), 28, 19).Color = UiStyle.Dim;
        var back = Widget.Create<Sprite>(p, "ListBack");
        Place(back, ListX, ListY, ListWidth, ListHeight);
        back.Color = UiStyle.Pane;
        back.Icon = "round";
        var view = Widget.Create<ScrollView>(p, "ServerScroll");
        Place(view, ListX, ListY, ListWidth, ListHeight);
        var grid = Widget.Create<Grid>(view.Transform, GridName);
        grid.SetAnchor(UiAnchor.TopLeft);
        grid.StretchWidth();
        // Only the height is set here, since the width comes from stretching to the scroll view.
        grid.Size = grid.Size with { Y = ListHeight };
        grid.CellSize = new Vector2(ListWidth, RowHeight);
        grid.MaxPerLine = 1;
        browser.scrollView = view;
        browser.grid = grid;
        // A child of the panel and not of the scroll view, so the message stays in place over the
        // list whatever the grid holds or however far it is scrolled.
        var status = Text(p, StatusName, "", ListX, ListY + 120, ListWidth, 120, 24);
        status.Alignment = HorizontalAlign.Center;
        status.Wrap = true;
        browser.message = status;
    }

    private static void BuildDetail(Transform p, MenuServersList browser)
    {
        // Spans y 156 to 630, level with the top of the list's headings and with the list's bottom
        // edge.
        var pane = Widget.Create<Sprite>(p, "Detail");
        Place(pane, 920, 156, 320, 474);
        pane.Color = UiStyle.Pane;
        pane.Icon = "round";
        var label = Text(pane.Transform, "DetailText", "", 16, 14, 288, 446, 19);
        label.VerticalAlignment = VerticalAlign.Top;
        label.Wrap = true;
        browser.detailLabel = label;
        var hint = Text(pane.Transform, "DetailHint", "Point at a server to see who plays there.\nClick it to join.", 16, 400, 288, 60, 16);
        hint.Color = UiStyle.Dim;
        hint.Wrap = true;
    }

    private static void BuildCreate(Transform root, MenuServersList browser)
    {
        // The overlay carries the fade and the active state, while the contents go on the dialog
        // inside it, in the dialog's own coordinates.
        var (overlay, dialog) = Modal(root, CreateName, new Vector2(560, 470));
        browser.tweenerMenuServerCreate = Fade(overlay.GameObject);
        var d = dialog.Transform;
        Text(d, "Title", "Create a game", 30, 20, 500, 40, 30).Shadow = true;
        string[] rows = ["Name", "Map", "Players", "Round (s)", "Password", "LAN only"];
        // Row i sits at y 80 + 56 * i, and the inputs below repeat those results as plain numbers:
        // "Password" is row 4, so 304. Inserting a row means shifting the inputs after it by hand.
        // Spaces are dropped from widget names, so "LAN only" gives "LANonlyTitle".
        for (var i = 0; i < rows.Length; i++) Text(d, rows[i].Replace(" ", "", StringComparison.Ordinal) + "Title", rows[i], 30, 80 + 56 * i, 150, 40, 21).Color = UiStyle.Dim;
        browser.gameComment = Field(d, "GameName", 190, 80, 340, 40, "The server's name");
        browser.gameComment.CharacterLimit = 40;
        // Gets no items here, unlike the capacity and round time lists, whose choices are defined
        // in MenuServersList.
        browser.popupCreateMapList = List(d, "GameMap", 190, 136, 340, 40);
        var capacity = List(d, "GameCapacity", 190, 192, 160, 40);
        capacity.Items = [.. MenuServersList.Capacities];
        browser.popupCreateCapacity = capacity;
        var round = List(d, "GameRoundTime", 190, 248, 160, 40);
        round.Items = [.. MenuServersList.RoundTimes];
        browser.popupCreateRoundTime = round;
        var password = Field(d, "GamePassword", 190, 304, 340, 40, "none");
        password.Password = true;
        password.CharacterLimit = 32;
        browser.gamePassword = password;
        var lan = Widget.Create<Toggle>(d, "GameLan");
        // The last row starts at 360; 4 more centres the 32 high box on its 40 high caption.
        Place(lan, 190, 364, 32, 32);
        browser.toggleLocalNetwork = lan;
        Press(d, "Start", "Start", 310, 400, 220, 46, browser.OnStartServerButton);
        Press(d, "Cancel", "Cancel", 30, 400, 160, 46, browser.OnCreateGameCancel);
        overlay.GameObject.SetActive(false);
    }

    private static void BuildPassword(Transform root, MenuServersList browser)
    {
        var (overlay, prompt) = Modal(root, PasswordName, new Vector2(500, 240));
        browser.tweenerPasswordPrompt = Fade(overlay.GameObject);
        var d = prompt.Transform;
        var label = Text(d, "Label", "", 30, 20, 440, 60, 22);
        label.Wrap = true;
        browser.passwordPromptLabel = label;
        var field = Field(d, "Password", 30, 96, 440, 42, "Password");
        field.Password = true;
        field.CharacterLimit = 64;
        // Submitting the field does the same as pressing "Join". The submitted text is dropped
        // because the handler takes no argument; the browser has the field itself through
        // joinPassword.
        field.OnSubmit.Add(_ => browser.OnPasswordConfirm());
        browser.joinPassword = field;
        Press(d, "Join", "Join", 270, 170, 200, 46, browser.OnPasswordConfirm);
        Press(d, "Cancel", "Cancel", 30, 170, 160, 46, browser.OnPasswordCancel);
        overlay.GameObject.SetActive(false);
    }


    /// <summary>One row: a button across the list with the server's columns on it.</summary>
    private static GameObject BuildRow(World w)
    {
        var row = new GameObject(w, RowTemplate);
        // The button is on the row's root object, so the whole row can be pressed and not just one
        // of its columns.
        var button = row.AddComponent<Button>();
        button.SetAnchor(UiAnchor.TopLeft);
        button.StretchWidth();
        button.Size = button.Size with { Y = RowHeight - 4 };
        button.Icon = "round";
        button.NormalColor = UiStyle.Row;
        button.HoverColor = UiStyle.RowHover;
        var item = row.AddComponent<UIServerItem>();
        // No press handler is attached here and the labels start empty: the row only passes its
        // widgets to UIServerItem.
        item.button = button;
        var t = row.Transform;
        var lockIcon = Widget.Create<Sprite>(t, "Lock");
        // 8 above and 8 below the 20 high icon centre it in the 36 high button.
        Place(lockIcon, Columns[0].X, 8, Columns[0].Width, 20);
        lockIcon.Icon = "lock";
        lockIcon.Color = UiStyle.Accent;
        item.lockSprite = lockIcon;
        item.nameLabel = Text(t, "Name", "", Columns[1].X, 0, Columns[1].Width, RowHeight - 4, 20);
        item.mapLabel = Text(t, "Map", "", Columns[2].X, 0, Columns[2].Width, RowHeight - 4, 20);
        item.playersLabel = Text(t, "Players", "", Columns[3].X, 0, Columns[3].Width, RowHeight - 4, 20);
        item.pingLabel = Text(t, "Ping", "", Columns[4].X, 0, Columns[4].Width, RowHeight - 4, 20);
        var flag = Widget.Create<Sprite>(t, "Flag");
        // Takes only its left edge from Columns, whose width for this column is 0; the flag's own
        // size is fixed at 36 by 24, centred by the 6 above it.
        Place(flag, Columns[5].X, 6, 36, 24);
        item.countrySprite = flag;
        return row;
    }
}
