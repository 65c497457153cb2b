/*
 * Lays out the in-game menu once, from widgets placed at fixed coordinates, and hands the pieces
 * that change later to a MenuInGame component. Build makes the overlay and panel first, then four
 * page containers, then the buttons that switch between them, and only then fills each page. The
 * page builders store score labels, rows, the name field and the map list on that component, so it
 * has to exist before they run. The finished menu is left switched off, with its fade handed to
 * the Ui.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;
using static Bolvane.Game.Content.UiStyle;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The in-game menu over the dimmed match: the page buttons, team and quit along the top, then one of
/// four pages. The scoreboard has a table per team in its colour (flag, name, dead marker, kills,
/// deaths, ping) with the team's score, the player's own nickname and their kills and deaths over
/// every game; the server page has the map
/// change and how to reach the remote console; the settings page holds the control settings; the
/// leaderboards page says where they would come from.
/// </summary>
public static class InGameMenuScreen
{
    public const string PanelName = "MenuInGame";
    public const string StatsName = "Stats";
    public const string RconName = "Server";
    public const string ControlsName = "Settings";
    public const string LeaderboardsName = "Leaders";
    public const string CounterTableName = "CounterTable";
    public const string TerroTableName = "TerroTable";
    /// <summary>
    /// The index is appended from 0, so both tables hold Row0, Row1 and so on; a row is unique only
    /// within its own table.
    /// </summary>
    public const string RowName = "Row";
    public const string MapsName = "Maps";
    public const string ChangeMapName = "ChangeMap";
    public const string NicknameName = "Nickname";
    public const string RecordName = "Record";

    /// <summary>
    /// Distance from one row's top to the next. A row is drawn 6 shorter, 46 high, which leaves the
    /// gap between rows.
    /// </summary>
    public const float RowHeight = 52f;
    /// <summary>
    /// Two tables at x 36 and 574 end at 546 and 1084, leaving 28 between them and 36 on the right
    /// of a 1120 wide page.
    /// </summary>
    public const float TableWidth = 510f;

    /// <summary>
    /// The x positions and widths below are plain numbers fitted to this width, such as panes of
    /// 1048 = 1120 - 2 * 36, so changing it means changing them too.
    /// </summary>
    public static readonly Vector2 MenuSize = new(1120, 640);

    /// <summary>
    /// The top buttons end at 18 + 44 = 62, so pages start 18 below them and are 640 - 80 = 560
    /// high.
    /// </summary>
    private const float PageTop = 80f;

    /// <summary>Row columns: flag, name, dead marker, kills, deaths, ping (left edge, width).</summary>
    private static readonly (float X, float Width)[] Columns = [(16, 34), (62, 196), (262, 64), (326, 46), (378, 50), (432, 46)];

    /// <summary>Builds the menu under <paramref name="root"/>, moves <paramref name="settings"/> onto its settings page and wires it to the Ui.</summary>
    public static MenuInGame Build(Transform root, GameUi ui, Widget settings)
    {
        var overlay = Widget.Create<Sprite>(root, PanelName);
        overlay.Stretch();
        overlay.Color = Dimmer with { A = 0.45f };
        overlay.BlocksPointer = true;
        var panel = Widget.Create<Sprite>(overlay.Transform, "Panel");
        panel.Size = MenuSize;
        panel.Icon = "round";
        panel.Color = Dialog with { A = 0.94f };
        panel.BlocksPointer = true;
        var p = panel.Transform;
        var menu = overlay.GameObject.AddComponent<MenuInGame>();
        // Copied once, at build time, whereas the Team and Quit handlers below read ui.gameManager
        // again on each press.
        menu.gameManager = ui.gameManager;

        // The pages must exist before the tabs, because the array below copies these references
        // and each tab's handler keeps one.
        menu.stats = Page(p, StatsName);
        menu.rcon = Page(p, RconName);
        menu.controls = Page(p, ControlsName);
        menu.leaderboards = Page(p, LeaderboardsName);
        (GameObject Page, string Caption)[] pages = [(menu.stats, "Scores"), (menu.rcon, "Server"), (menu.controls, "Settings"), (menu.leaderboards, "Leaders")];
        for (var i = 0; i < pages.Length; i++)
        {
            // A local of the loop body gives each handler its own page. Using pages[i] inside the
            // lambda would share i, which is 4 by the time a tab is pressed and past the end of
            // the array.
            var page = pages[i].Page;
            // Tabs start at 24, 174, 324 and 474, and the last ends at 614, before Team at 700. A
            // fifth would end at 764 and overlap it.
            var tab = Press(p, page.Name + "Tab", pages[i].Caption, 24 + 150 * i, 18, 140, 44, () => menu.ShowMenu(page));
            menu.tabs.Add((page, tab));
        }
        // Does nothing while the Ui has no game manager, and so does Quit.
        Press(p, "Team", "Team", 700, 18, 120, 44, () => ui.gameManager?.ChooseTeam(0, 0));
        Press(p, "Back", "Back", 830, 18, 120, 44, ui.ShowHud);
        var quit = Press(p, "Quit", "Quit", 960, 18, 136, 44, () => ui.gameManager?.OnQuitButton());
        quit.NormalColor = new Color(0.45f, 0.16f, 0.14f, 0.95f);
        quit.HoverColor = new Color(0.62f, 0.22f, 0.18f, 1f);

        BuildStats(menu.stats.Transform, menu);
        BuildServer(menu.rcon.Transform, menu);
        BuildSettings(menu.controls.Transform, settings);
        BuildLeaderboards(menu.leaderboards.Transform);
        // Runs once the pages, tabs and their contents are in place, and before the overlay is
        // switched off.
        menu.ShowStats();

        menu.tweener = Fade(overlay.GameObject);
        // The Ui's field takes the fade, not the MenuInGame component, which the caller gets as
        // the return value.
        ui.menuInGame = menu.tweener;
        overlay.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// A page is a fully transparent sprite that serves as a container, so positions inside it
    /// count from 80 below the panel's top.
    /// </summary>
    private static GameObject Page(Transform panel, string name)
    {
        var page = Widget.Create<Sprite>(panel, name);
        page.Color = Color.Clear;
        Place(page, 0, PageTop, MenuSize.X, MenuSize.Y - PageTop);
        return page.GameObject;
    }

    /// <summary>
    /// Expects the component's two row lists to exist already, since Table appends to them; running
    /// this twice on one menu would leave each list with double the rows.
    /// </summary>
    private static void BuildStats(Transform page, MenuInGame menu)
    {
        menu.counterScore = Table(page, CounterTableName, "COUNTERS", 36, CounterColor, menu.statsCounter);
        menu.terroScore = Table(page, TerroTableName, "TERROS", 574, TerroColor, menu.statsTerro);
        // The tables start at 20 and are 86 + 52 * TeamLimit high, so this lands 24 below them.
        // The record line ends at y + 96, which for a limit of 6 is 538 and fits the 560 high
        // page; a limit of 7 would give 590 and run over.
        var y = 36 + 40 + 30 + RowHeight * SkirmGameManager.TeamLimit + 24;
        Text(page, "NicknameTitle", "Your name", 36, y, 140, 40, BodySize).Color = Dim;
        var nick = Field(page, NicknameName, 180, y, 260, 40, "4 to 15 characters");
        nick.CharacterLimit = 32;
        nick.OnSubmit.Add(menu.OnChangeName);
        menu.nameLabel = nick;
        Text(page, "NicknameHint", "Enter changes it", 452, y, 200, 40, SmallSize).Color = Dim;
        Text(page, "TabHint", "Hold Tab while playing to see the scores", 660, y, 424, 40, SmallSize).Color = Dim;
        var record = Text(page, RecordName, "", 36, y + 56, 1048, 40, BodySize);
        record.Color = Accent;
        menu.record = record;
    }

    /// <summary>A team's table: a band and heading in its colour with its score, the column heads, then its rows; returns the score label.</summary>
    private static Label Table(Transform page, string name, string title, float x, Color colour, List<UiStatItem> rows)
    {
        var table = Widget.Create<Sprite>(page, name);
        Place(table, x, 20, TableWidth, 40 + 30 + RowHeight * SkirmGameManager.TeamLimit + 16);
        table.Color = Pane;
        table.Icon = "round";
        var t = table.Transform;
        var band = Widget.Create<Sprite>(t, "Band");
        Place(band, 0, 0, TableWidth, 40);
        band.Color = colour with { A = 0.85f };
        band.Icon = "round";
        var head = Text(t, "Title", title, 16, 0, 300, 40, HeadingSize);
        head.Color = Color.White;
        head.Shadow = true;
        var score = Text(t, "Score", "0", TableWidth - 116, 0, 100, 40, HeadingSize);
        score.Alignment = HorizontalAlign.Right;
        score.Shadow = true;
        // Indexed like Columns, so an empty string holds the place of a column without a heading
        // and must not be removed.
        string[] heads = ["", "Player", "", "Kills", "Deaths", "Ping"];
        // Number heads are 76 wide and end at X + Width + 6, because rows sit 6 to the right of
        // the table's edge while heads are placed in the table itself. For kills that is 326 + 46
        // + 6 = 378, the same edge as the numbers below.
        for (var i = 1; i < heads.Length; i++)
        {
            if (heads[i].Length == 0) continue;
            // Number heads end where their numbers end.
            var h = i < 3 ? Text(t, "Head" + heads[i], heads[i], Columns[i].X, 42, Columns[i].Width, 26, SmallSize)
                : Text(t, "Head" + heads[i], heads[i], Columns[i].X + Columns[i].Width - 70, 42, 70 + 6, 26, SmallSize);
            if (i >= 3) h.Alignment = HorizontalAlign.Right;
            h.Color = Dim;
        }
        // Rows are made up front for a full team, so list position equals row position from the
        // top.
        for (var i = 0; i < SkirmGameManager.TeamLimit; i++) rows.Add(Row(t, i, colour));
        return score;
    }

    /// <summary>
    /// Builds one hidden row and records its widgets on the UiStatItem it returns. Columns are
    /// measured from the row's left edge, not the table's.
    /// </summary>
    private static UiStatItem Row(Transform table, int index, Color colour)
    {
        var back = Widget.Create<Sprite>(table, RowName + index);
        Place(back, 6, 70 + RowHeight * index, TableWidth - 12, RowHeight - 6);
        back.Icon = "round";
        // Darkens the team colour so that text stands out: a channel of 1 becomes 0.36 (0.38 for
        // blue) and a channel of 0 becomes 0.06 (0.08), so the result stays within range.
        back.Color = new Color(colour.R * 0.3f + 0.06f, colour.G * 0.3f + 0.06f, colour.B * 0.3f + 0.08f, 0.95f);
        var r = back.Transform;
        var item = back.GameObject.AddComponent<UiStatItem>();
        // A stripe of the team's colour down the row's left edge, and a brighter frame for the local player.
        var stripe = Widget.Create<Sprite>(r, "Stripe");
        Place(stripe, 0, 0, 6, RowHeight - 6);
        stripe.Color = colour;
        var mark = Widget.Create<Sprite>(r, "Local");
        // The row is 498 wide, so this bar covers 492 to 498 at its right edge, clear of the ping
        // column, which ends at 478.
        Place(mark, TableWidth - 12 - 6, 0, 6, RowHeight - 6);
        mark.Color = Accent;
        mark.GameObject.SetActive(false);
        item.localMark = mark;
        var flag = Widget.Create<Sprite>(r, "Flag");
        Place(flag, Columns[0].X, (RowHeight - 6 - 22) / 2, Columns[0].Width, 22);
        item.flag = flag;
        item.nick = Cell(r, "Nick", 1, HorizontalAlign.Left);
        item.status = Cell(r, "Status", 2, HorizontalAlign.Left);
        item.score = Cell(r, "Kills", 3, HorizontalAlign.Right);
        item.deaths = Cell(r, "Deaths", 4, HorizontalAlign.Right);
        item.ping = Cell(r, "Ping", 5, HorizontalAlign.Right);
        // Hidden until a player fills it, so that empty places in a team show no bare row.
        back.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// The column number picks position and width from Columns; the text starts empty and the label
    /// spans the row's full 46 height.
    /// </summary>
    private static Label Cell(Transform row, string name, int column, HorizontalAlign align)
    {
        var label = Text(row, name, "", Columns[column].X, 0, Columns[column].Width, RowHeight - 6, BodySize);
        label.Alignment = align;
        label.Shadow = true;
        return label;
    }

    /// <summary>
    /// The list and the button work through the menu: the list is kept in mapsPopupList and the
    /// button calls OnChangeMap. No map names are put in here, so the list has to be filled
    /// elsewhere.
    /// </summary>
    private static void BuildServer(Transform page, MenuInGame menu)
    {
        var pane = Widget.Create<Sprite>(page, "MapPane");
        Place(pane, 36, 20, 1048, 190);
        pane.Color = Pane;
        pane.Icon = "round";
        var m = pane.Transform;
        Text(m, "Title", "Change the map", 24, 14, 600, 40, HeadingSize).Color = Accent;
        Text(m, "Hint", "The match restarts on the chosen map 5 seconds later. Only the host of the game can do it.", 24, 56, 1000, 30, SmallSize).Color = Dim;
        var maps = List(m, MapsName, 24, 110, 300, 44);
        menu.mapsPopupList = maps;
        Press(m, ChangeMapName, "Change map", 340, 110, 200, 44, menu.OnChangeMap);

        var console = Widget.Create<Sprite>(page, "ConsolePane");
        Place(console, 36, 230, 1048, 300);
        console.Color = Pane;
        console.Icon = "round";
        var c = console.Transform;
        Text(c, "Title", "Remote console", 24, 14, 600, 40, HeadingSize).Color = Accent;
        var help = Text(c, "Help",
            "An admin who knows the server's console password types a console line into the chat (T):\n\n"
            + "[FFBF40]/password restart[-]   restarts the round\n"
            + "[FFBF40]/password map NAME[-]   changes to that map\n"
            + "[FFBF40]/password kick NICK[-]   sends that player away\n\n"
            + "The answer shows in your chat log only; what the console does, everybody sees.",
            24, 60, 1000, 230, BodySize);
        help.Wrap = true;
        help.VerticalAlignment = VerticalAlign.Top;
    }

    /// <summary>The control settings sit in a pane of the page, with how to switch the way of playing.</summary>
    private static void BuildSettings(Transform page, Widget settings)
    {
        // Moves the caller's widget instead of copying it, so one settings widget can serve only
        // one menu at a time.
        settings.Transform.SetParent(page, worldPositionStays: false);
        // Keeps the widget's own size. The hint starts at 690, so a widget wider than 654 would
        // run into it.
        Place(settings, 36, 20, settings.Size.X, settings.Size.Y);
        // Switched on in its own right, so that only the page decides whether it is seen, even if
        // it arrives hidden.
        settings.GameObject.SetActive(true);
        var hint = Text(page, "Hint",
            "F2 switches between the on-screen controls and keyboard and mouse.\n\nLook sensitivity also sets how fast the mouse turns the view.",
            690, 40, 394, 200, BodySize);
        hint.Wrap = true;
        hint.VerticalAlignment = VerticalAlign.Top;
        hint.Color = Dim;
    }

    /// <summary>
    /// Needs no menu component, because both texts are fixed and nothing has to be found again
    /// later.
    /// </summary>
    private static void BuildLeaderboards(Transform page)
    {
        var pane = Widget.Create<Sprite>(page, "Pane");
        Place(pane, 36, 20, 1048, 200);
        pane.Color = Pane;
        pane.Icon = "round";
        Text(pane.Transform, "Title", "Leaderboards", 24, 14, 600, 40, HeadingSize).Color = Accent;
        var text = Text(pane.Transform, "Text", "No leaderboard service is set up for this game, so there are no leaderboards to show.", 24, 64, 1000, 60, BodySize);
        text.Wrap = true;
    }
}
