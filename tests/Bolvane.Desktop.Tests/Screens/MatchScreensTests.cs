/*
 * Checks one scripted match by comparing fixed rectangles of its saved pictures, and lines of its
 * output, with what each screen must show. xUnit builds the MatchScreensRun fixture once and hands
 * the same instance to each test, so the tests share its results and do not depend on their own
 * order. Each test calls Ran first, then loads pictures or searches the output; pixels are
 * measured through Share, Light or Count. Indexes into the log's entries follow the order of the
 * log commands in the fixture's script, so a change to that script must be matched here.
 */
using Bolvane.Desktop.Tests.Play;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Screens;

/// <summary>
/// The match's screens in the real window with ten players, checked by their pixels where each screen
/// must be (CI runs these under Xvfb). Regions are in the 1280x720 window: the in-game menu's panel is
/// centred, 1120x640, its pages begin 80 below its top.
/// </summary>
public sealed class MatchScreensTests(MatchScreensRun run) : IClassFixture<MatchScreensRun>
{
    /// <summary>
    /// Players on one team: nine bots and the host make ten, five a side. It must stay a constant,
    /// because the tuple pattern on the teams accepts only constants.
    /// </summary>
    private const int Rows = 5;

    [SkippableFact]
    public void Every_screen_is_pictured_and_none_is_one_colour()
    {
        Ran();
        foreach (var shot in MatchScreensRun.Shots)
        {
            Assert.True(File.Exists(run.Shot(shot)), shot + " missing: " + run.Output);
            var image = PngImage.Load(run.Shot(shot));
            // Runs before the size and colour checks, so the picture is handed over even when one
            // of them fails.
            ScreenArtifacts.Keep(run.Shot(shot), "match-" + shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(Colours(image) > 50, shot + " is nearly one colour");
        }
        // One name for each log command in the script, in order: team choice, held scoreboard
        // (reported as in-game-menu), open chat, play after Enter, menu on its server page, quit
        // question, play after the restart. The settings and leaders pictures have no log command
        // beside them, so they add no name.
        string[] screens = ["team-choice", "in-game-menu", "chat", "playing", "in-game-menu", "box", "playing"];
        Assert.Equal(screens, run.Log.Entries.Select(e => e.Screen));
    }

    [SkippableFact]
    public void The_team_choice_shows_each_team_in_its_colour_with_its_count_and_the_prompt()
    {
        Ran();
        var image = PngImage.Load(run.Shot("team"));
        // The bands over the columns and the look buttons are the teams' colours.
        Assert.True(Share(image, 300, 352, 310, 4, Blue) > 0.8f, "no counter blue over the left column");
        // Share divides by the rectangle's area: 310 by 4 is 1240 pixels, of which more than 992
        // must be red.
        Assert.True(Share(image, 670, 352, 310, 4, Red) > 0.8f, "no terro red over the right column");
        // These rectangles take in the captions checked below, whose bright pixels need not be
        // blue, so the bar is lower than for the bands.
        Assert.True(Share(image, 300, 446, 300, 40, Blue) > 0.6f, "the counter looks are not blue");
        Assert.True(Share(image, 670, 446, 300, 40, Red) > 0.6f, "the terro looks are not red");
        // Text in the prompt, on the counts and on each button's middle.
        Assert.True(Light(image, 300, 200, 680, 130) > 200, "no prompt text");
        Assert.True(Light(image, 330, 400, 260, 24) > 15, "no counter count");
        Assert.True(Light(image, 700, 400, 260, 24) > 15, "no terro count");
        // Each x is a button's middle; the 80 wide rectangle starts 40 to its left, so 370 covers
        // 330 to 409.
        foreach (var x in new[] { 370, 540, 740, 910 }) Assert.True(Light(image, x - 40, 455, 80, 24) > 20, $"no caption on the button at {x}");
        Assert.Contains("ScriptedInput::Log: frame", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_held_scoreboard_shows_ten_rows_in_their_teams_colours_with_names_and_numbers()
    {
        Ran();
        // Entry 1 is logged while Tab is held, just before the scoreboard picture is taken.
        Assert.Equal("in-game-menu", run.Log.Entries[1].Screen);
        // Five and five in the registry first, so a missing row tells whether the board or the teams fell short.
        var teams = run.Log.Entries[1].Teams;
        Assert.True(teams is (Rows, _, Rows, _, 0), $"the teams at the picture were {teams}; the host said:\n{run.Warnings()}");
        var image = PngImage.Load(run.Shot("scoreboard"));
        for (var i = 0; i < Rows; i++)
        {
            // Rows start at 212, 264, 316, 368 and 420, so a 40 high rectangle ends 12 pixels
            // before the next row's.
            var y = 212 + 52 * i;
            // The 20 wide strip ends at x 149, left of the name rectangle at 184, so the name does
            // not lower the share.
            Assert.True(Share(image, 130, y, 20, 40, Blue) > 0.6f, $"counter row {i} is not blue");
            Assert.True(Share(image, 668, y, 20, 40, Red) > 0.6f, $"terro row {i} is not red");
            // The name and the numbers of each row.
            Assert.True(Light(image, 184, y + 8, 150, 30) > 20, $"no name in counter row {i}");
            Assert.True(Light(image, 722, y + 8, 150, 30) > 20, $"no name in terro row {i}");
            Assert.True(Light(image, 480, y + 8, 130, 30) > 20, $"no numbers in counter row {i}");
            Assert.True(Light(image, 1018, y + 8, 130, 30) > 20, $"no numbers in terro row {i}");
        }
        Assert.True(Share(image, 120, 142, 500, 36, Blue) > 0.7f, "no counter heading");
        Assert.True(Share(image, 658, 142, 500, 36, Red) > 0.7f, "no terro heading");
        // The local player is on the counters, in green.
        Assert.True(Count(image, 122, 210, 498, 260, (r, g, b) => g > 0.7f && r < 0.4f && b < 0.4f) > 30, "no green local row");
    }

    [SkippableFact]
    public void The_chat_shows_the_typed_line_and_it_reaches_the_log_and_the_server_log()
    {
        Ran();
        var image = PngImage.Load(run.Shot("chat"));
        Assert.True(Light(image, 34, 466, 400, 32) > 150, "the typed line is not in the field");
        // A pixel counts as pane when it is dark and nearly grey, with blue only slightly ahead.
        // The bar is 640 * 340 / 3 = 72533 pixels, a third of the area, which leaves room for the
        // text over it.
        Assert.True(Count(image, 16, 180, 640, 340, (r, g, b) => MathF.Abs(r - g) < 0.05f && b - r < 0.12f && r < 0.25f) > 640 * 340 / 3, "no dark pane under the chat");
        // ChatLine goes into the pattern unescaped, so it must hold no regex metacharacters.
        Assert.Matches(@"SkirmGameManager::CmdChatMessage: Bolv-\d+: " + MatchScreensRun.ChatLine, run.Output);
        Assert.Matches(@"ScriptedInput::Log: chat \[FFFF00\]\[Bolv-\d+\]: " + MatchScreensRun.ChatLine + @"\[-\]", run.Output);
    }

    [SkippableFact]
    public void Console_lines_typed_in_the_chat_refuse_a_wrong_password_to_the_sender_and_restart_with_the_right_one()
    {
        Ran();
        // Keeps only the output from the last log command on. That log comes after both console
        // lines were sent, so both replies must still be listed in the chat at the end of the run.
        var last = run.Output[run.Output.LastIndexOf("ScriptedInput::Log: frame", StringComparison.Ordinal)..];
        Assert.Contains("ScriptedInput::Log: chat [FF7F00][RCON]: invalid password ...[-]", last, StringComparison.Ordinal);
        Assert.Contains("ScriptedInput::Log: chat [FF7F00][RCON]: restart ...[-]", last, StringComparison.Ordinal);
        Assert.Contains("SkirmGameManager::CmdRcon: invalid password", run.Output, StringComparison.Ordinal);
        Assert.Matches(@"SkirmGameManager::CmdRcon: Bolv-\d+ from \S+: restart", run.Output);
        // Neither line shows as chat, and the password is in no chat line.
        Assert.DoesNotContain("/" + MatchScreensRun.ConsolePassword, run.Output, StringComparison.Ordinal);
        // In a logged chat line "]: " stands between the sender and the text, so this would match
        // only if the wrong attempt had been shown as chat.
        Assert.DoesNotContain("]: /wrong-password", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Each_menu_page_shows_its_content_under_its_lit_tab()
    {
        Ran();
        (string Shot, int TabX)[] pages = [("server", 254), ("settings", 404), ("leaders", 554)];
        foreach (var (shot, tab) in pages)
        {
            var image = PngImage.Load(run.Shot(shot));
            // The strip starts 6 inside the tab, so the server tab at 254 is sampled from 260 to
            // 279.
            Assert.True(Share(image, tab + 6, 62, 20, 8, Gold) > 0.8f, shot + "'s tab is not lit");
            Assert.True(Share(image, 110, 62, 20, 8, Gold) < 0.2f, "the scores tab is still lit on " + shot);
            Assert.True(Light(image, 130, 160, 900, 120) > 150, "no text on the " + shot + " page");
        }
        // The settings page: six sliders' blue fills.
        var settings = PngImage.Load(run.Shot("settings"));
        // Slider strips start 60 apart, from y 196 to 496. More than 100 of a strip's 800 pixels
        // is enough, so a partly filled slider passes.
        for (var i = 0; i < 6; i++) Assert.True(Count(settings, 360, 196 + 60 * i, 100, 8, (r, g, b) => b > 0.7f && r < 0.5f) > 100, $"no slider {i}");
        // The quit question stands over the menu.
        Assert.Equal("Quit", run.Log.Entries[5].BoxTitle);
    }

    /// <summary>
    /// The display check must come first: without DISPLAY the fixture returns before starting the
    /// program and leaves Exited false, so the next assert would fail.
    /// </summary>
    private void Ran()
    {
        HostPlayTests.RequireDisplay();
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        // The script logs seven times; with fewer entries the fixed indexes 1 and 5 could miss or
        // name another screen.
        Assert.True(run.Log.Entries.Count == 7, run.Output);
    }

    /// <summary>
    /// Green is left out: (0.2, 0.4, 0.6) passes, while grey (0.5, 0.5, 0.5) fails the 0.12 margin.
    /// </summary>
    private static bool Blue(float r, float g, float b) => b > r + 0.12f && b > 0.3f;

    private static bool Red(float r, float g, float b) => r > b + 0.12f && r > 0.3f;

    /// <summary>
    /// Such a colour passes Red too, since red leads blue by more than 0.25; the floor on green is
    /// what keeps pure red out.
    /// </summary>
    private static bool Gold(float r, float g, float b) => r > 0.45f && g > 0.3f && b < 0.3f && r > b + 0.25f;

    /// <summary>Bright pixels: text on the dark panels, white or in a colour of its own.</summary>
    private static int Light(PngImage image, int x, int y, int width, int height) => Count(image, x, y, width, height, (r, g, b) => MathF.Max(r, MathF.Max(g, b)) > 0.75f);

    private static float Share(PngImage image, int x, int y, int width, int height, Func<float, float, float, bool> test) =>
        Count(image, x, y, width, height, test) / (float)(width * height);

    /// <summary>
    /// The right and bottom edges are excluded. The rectangle must lie inside the picture: the
    /// indexer does not check x, so a column past the width would read from the next row.
    /// </summary>
    private static int Count(PngImage image, int x, int y, int width, int height, Func<float, float, float, bool> test)
    {
        var n = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var (r, g, b) = image[i, j];
                if (test(r, g, b)) n++;
            }
        }
        return n;
    }

    private static int Colours(PngImage image)
    {
        // Packs each colour into one int with alpha left out, so (255, 128, 0) becomes 0xFF8000
        // and the set's size is the number of different colours.
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4) colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return colours.Count;
    }
}
