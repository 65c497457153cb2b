/*
 * Starts the program in a real window and checks its title screen in two ways: by the pixels of a
 * screenshot, and by the output of scripted clicks. The pixel test gets the widgets' places from
 * WidgetRects, which builds the same scene in a world without a window, and then samples the
 * picture inside and just above those rectangles. The script tests write a command file, wait for
 * the process to end and only then read its output. Each test has its own temporary folder, which
 * also serves as the program's home.
 */
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;

namespace Bolvane.Desktop.Tests;

/// <summary>The plain start in a real window: the title with its name and its three buttons.</summary>
public sealed class TitleScreenTests
{
    [SkippableFact]
    public void The_plain_start_shows_the_title_its_name_and_its_three_buttons()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("title.png");
        using var bolvane = BolvaneProcess.Start(folder.Path, Home(folder), "--screenshot", shot, "--frames", "20");
        // The picture is read only after the process has ended with code 0. The program's output
        // is the failure message, so a crash shows its log here instead of a missing file later.
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The layout is computed for the picture's own size, so a widget's coordinates can be used
        // directly as pixel indexes.
        var rects = WidgetRects(image.Width, image.Height);

        // The name: white letters, seven runs of lit columns with gaps between them.
        var title = rects[TitleScene.UiRootName + "/Title"];
        // One flag per pixel column of the title area: true when at least one pixel in that column
        // is white.
        var columns = Enumerable.Range((int)title.X, (int)title.Width)
            .Select(x => Enumerable.Range((int)title.Y, (int)title.Height).Any(y => IsWhite(image[x, y]))).ToList();
        // A run starts where a dark column is followed by a lit one. The pairs cannot show a run
        // that starts in the very first column, hence the extra 1: lit, dark, lit has one
        // dark-to-lit step plus the lit start, so 2 runs. The count equals the text length only
        // while letters don't touch, none has a dark column inside it and the title has no space.
        var runs = columns.Zip(columns.Skip(1), (a, b) => !a && b).Count(started => started) + (columns[0] ? 1 : 0);
        Assert.True(runs == TitleScene.TitleText.Length, $"the title area shows {runs} letters, not {TitleScene.TitleText.Length}");

        foreach (var name in new[] { TitleScene.PlayName, TitleScene.PrivacyName, TitleScene.QuitName })
        {
            var r = rects[TitleScene.UiRootName + "/" + name];
            var (button, total) = (0, 0);
            var caption = new List<int>();
            // Leaves out the outer 4 pixels on each side, so the button's edges count neither for
            // nor against its colour.
            for (var y = (int)r.Y + 4; y < (int)(r.Y + r.Height) - 4; y++)
            {
                for (var x = (int)r.X + 4; x < (int)(r.X + r.Width) - 4; x++)
                {
                    total++;
                    // A pixel such as (0.10, 0.12, 0.20) counts as button: blue is 0.10 above red
                    // and the brightest channel is under 0.4. White fails that limit, so no pixel
                    // counts as both button and caption.
                    if (IsButton(image[x, y])) button++;
                    if (IsWhite(image[x, y])) caption.Add(x);
                }
            }
            // The caption's letters lower the share of button pixels, so 60% is enough.
            Assert.True(button > total * 0.6, $"{name}: only {button} of {total} pixels have the button's colour");
            // Its caption: white letters in the middle of it.
            Assert.True(caption.Count >= 40, $"{name}: only {caption.Count} pixels of a caption");
            // The mean x of the white pixels must fall in the middle third. Average throws on an
            // empty list, which the count check before it rules out.
            Assert.InRange(caption.Average(), r.X + r.Width / 3, r.X + 2 * r.Width / 3);

            // Just above it lies the scene, not a button.
            var above = Enumerable.Range((int)r.X, (int)r.Width).Count(x => IsButton(image[x, (int)r.Y - 12]));
            // Samples one row, 12 pixels above the button's top. The scene may hold some similar
            // dark blue pixels, so up to 30% of the width is tolerated.
            Assert.True(above < r.Width * 0.3, $"{name}: {above} pixels above it look like a button too");
        }
    }

    [SkippableFact]
    public void A_script_plays_the_title_privacy_says_there_is_no_page_and_play_opens_the_game_scene()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("title.script");
        // Each log command adds one entry, so the four of them become entries 0 to 3 below: the
        // title, the box, the title again, and the scene after Play. Adding or removing a log
        // shifts those indexes.
        File.WriteAllText(script, """
            until screen title 10
            log
            click Privacy
            log
            # The box's Ok, then the box's way out.
            click MessageBox/UIMBackground/UIMConfirm
            until screen title 5
            log
            click Play
            wait 0.5
            log
            quit
            """);
        var settings = folder.File("no-site.settings.json");
        File.WriteAllText(settings, """{ "siteHost": "", "listServiceAddress": "" }""");
        using var bolvane = BolvaneProcess.Start(folder.Path, Home(folder), "--settings", settings, "--script", script);

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        var entries = ScriptLog.Parse(bolvane.Output).Entries;
        // The box title is null unless the logged line carries one: "scene Title screen box title
        // Privacy" parses to (Title, box, Privacy). The third entry shows that Ok led back to the
        // title.
        Assert.Equal(
            [("Title", "title", null), ("Title", "box", "Privacy"), ("Title", "title", null)],
            entries.Take(3).Select(e => (e.Scene, e.Screen, e.BoxTitle)));
        Assert.Equal(GameScene.Name, entries[3].Scene);
        Assert.DoesNotContain("still not", bolvane.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Quit_on_the_title_ends_the_program()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("quit.script");
        // The script never ends by itself: only the title's Quit stops the program.
        File.WriteAllText(script, "until screen title 10\nclick Quit\nwait 600\n");
        using var bolvane = BolvaneProcess.Start(folder.Path, Home(folder), "--script", script);

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        // Exit code 0 alone would not tell why the program stopped; these two fragments tie the
        // end to a request to quit.
        Assert.Contains("WindowHost::Run: stopped after", bolvane.Output, StringComparison.Ordinal);
        Assert.Contains("(quit requested)", bolvane.Output, StringComparison.Ordinal);
    }

    /// <summary>Where the title's widgets lie on a screen of that size, from the same scene without a window.</summary>
    private static Dictionary<string, UiRect> WidgetRects(int width, int height)
    {
        using var t = new TestWorld();
        // The size is set before the scene loads, and one frame runs before the rectangles are
        // read, so they reflect this screen size.
        t.World.Screen.Width = width;
        t.World.Screen.Height = height;
        TitleScene.Register(t.World);
        using (t.Enter()) t.World.Scenes.LoadScene(TitleScene.BuildIndex);
        t.Frames(1);
        var root = t.World.Find(TitleScene.UiRootName)!;
        // A widget missing from the scene fails here on the null reference, before any pixel is
        // compared.
        return new[] { "Title", TitleScene.PlayName, TitleScene.PrivacyName, TitleScene.QuitName }
            .ToDictionary(n => TitleScene.UiRootName + "/" + n, n => root.Transform.Find(n)!.GameObject.GetComponent<Widget>()!.ScreenRect);
    }

    /// <summary>
    /// Channels run from 0 to 1, and all three must be bright, so the softened edges of letters may
    /// not count.
    /// </summary>
    private static bool IsWhite((float R, float G, float B) c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    /// <summary>A button's dark blue-grey, over whatever lies behind it.</summary>
    private static bool IsButton((float R, float G, float B) c) => c.B > c.R + 0.03f && Math.Max(c.R, Math.Max(c.G, c.B)) < 0.4f;

    /// <summary>
    /// All three variables point into the test's folder, which keeps the user's own preferences out
    /// of the run and the run's files out of the user's home.
    /// </summary>
    private static Dictionary<string, string?> Home(TempFolder folder) =>
        new() { ["XDG_CONFIG_HOME"] = folder.Path, ["XDG_DATA_HOME"] = folder.Path, ["HOME"] = folder.Path };
}
