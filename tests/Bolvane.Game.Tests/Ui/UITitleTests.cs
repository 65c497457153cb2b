/*
 * Runs the title screen in a TestWorld and checks its batch mode, the firing figures and the
 * privacy, play and quit buttons. The constructor registers the title scene and a substitute game
 * scene, and collects the addresses raised through UrlOpened. A test first sets what the title
 * reads on starting, such as the batch flag, the config or the site host, and then calls
 * LoadTitle, which already runs one frame. After that it moves time on with Frames or clicks
 * through Press, and reads the outcome from the world, from Title or from the log. xUnit builds a
 * new instance for each test, so no world is shared between them.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

public sealed class UITitleTests : IDisposable
{
    private const string GameSceneName = "GameStandIn";
    /// <summary>
    /// Short against the 0.05 s flash and the 0.11 s between shots, so that each flash is seen
    /// going on and off.
    /// </summary>
    private const float Frame = 0.01f;

    private readonly TestWorld t = new();
    /// <summary>
    /// Stays empty when a page is shown in the game's own viewer, which is how the privacy tests
    /// tell the two apart.
    /// </summary>
    private readonly List<string> opened = [];

    public UITitleTests()
    {
        TitleScene.Register(t.World);
        // The game scene itself is not under test: a stand-in at its index shows when it is loaded.
        t.World.Scenes.Register(GameSceneName, UITitle.GameSceneIndex, (w, _) => new GameObject(w, "GameRoot"));
        t.World.Application.UrlOpened += opened.Add;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Searched anew on each use. Single throws when there is no UITitle or more than one, so use
    /// it while the title scene is loaded and before adding another UITitle.
    /// </summary>
    private UITitle Title => t.World.AllObjects().Select(go => go.GetComponent<UITitle>()).Single(c => c is not null)!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Batch_mode_clears_lan_play_and_loads_the_game_scene_in_the_first_frame_without_the_title_routine(bool batch)
    {
        // The flag and the config must be in place before LoadTitle, because the frame it runs can
        // already take the batch path.
        t.World.Application.IsBatchMode = batch;
        var config = new GameObject(t.World, "Config").AddComponent<Config>();
        config.isLocal = true;
        LoadTitle();

        t.Frames(1);

        // With batch true the game scene is in, the title scene is out and isLocal has turned
        // false; with batch false all three are the other way round.
        Assert.Equal(batch, t.World.Scenes.IsLoaded(GameSceneName));
        Assert.Equal(!batch, t.World.Scenes.IsLoaded(TitleScene.Name));
        Assert.Equal(!batch, config.isLocal);
        // The title routine is the only routine of the title scene.
        Assert.Equal(batch ? 0 : 1, t.World.Routines.Count);
    }

    [Fact]
    public void Bursts_have_one_to_nine_shots_of_one_figure_spaced_a_flash_and_a_pause_apart()
    {
        LoadTitle();
        var models = Title.models;
        Assert.Equal(3, models.Count);
        var shots = new List<(double Time, int Figure)>();
        var flashEnds = new List<double>();
        var shown = new bool[models.Count];
        // 180 simulated seconds in 18,000 frames. Bursts at least two seconds apart cannot number
        // more than 90 in that time, which is the upper bound checked below.
        for (var frame = 0; frame < 180 / Frame; frame++)
        {
            t.Frames(1, Frame);
            for (var i = 0; i < models.Count; i++)
            {
                var on = models[i].muzzleFlash!.ActiveSelf;
                // A flash that is on now and was off in the frame before counts as one shot.
                // Animation, sound and turning must already be running in that same frame.
                if (on && !shown[i])
                {
                    shots.Add((t.World.TimeAsDouble, i));
                    Assert.Equal(UITitle.ShootState, models[i].animator!.CurrentStateName(1));
                    Assert.True(models[i].weaponAudio!.IsPlaying);
                    Assert.True(models[i].tweener!.Enabled);
                }
                // The last recorded shot is the one that lit this flash, since a flash of 0.05 s
                // ends before the next shot at 0.11 s.
                if (!on && shown[i]) flashEnds.Add(t.World.TimeAsDouble - shots[^1].Time);
                shown[i] = on;
            }
            // Between bursts the figure that fired last has stopped turning where it was.
            var since = shots.Count > 0 ? t.World.TimeAsDouble - shots[^1].Time : 0;
            // After 0.3 s no further shot of the burst can be due, and before 1.9 s the next burst
            // cannot have begun. Until the first shot, since is 0 and the check is skipped.
            if (since is > 0.3 and < 1.9) Assert.False(models[shots[^1].Figure].tweener!.Enabled);
        }

        var bursts = new List<List<(double Time, int Figure)>>();
        // Shots at 5.00, 5.11, 5.22 and 7.80 s become a burst of three and a burst of one. The
        // count is tested first because bursts[^1] would throw on an empty list.
        foreach (var shot in shots)
        {
            // Bursts are at least two whole seconds apart; shots within one are a fraction of a second apart.
            if (bursts.Count == 0 || shot.Time - bursts[^1][^1].Time > 1.0) bursts.Add([]);
            bursts[^1].Add(shot);
        }
        Assert.InRange(bursts.Count, 12, 90);
        Assert.All(bursts, b => Assert.InRange(b.Count, 1, 9));
        Assert.All(bursts, b => Assert.Single(b.Select(s => s.Figure).Distinct()));
        Assert.Contains(bursts, b => b.Count >= 3);
        Assert.True(bursts.Select(b => b[0].Figure).Distinct().Count() > 1, "every burst came from one figure");
        // Pairs each shot with the next one of its burst, so a burst of one adds nothing.
        // Assert.All passes on an empty list, hence the NotEmpty check. The flash and the pause
        // may each overrun by a frame, which makes the upper bound 0.13 s.
        var spacing = bursts.SelectMany(b => b.Zip(b.Skip(1), (a, c) => c.Time - a.Time)).ToList();
        Assert.NotEmpty(spacing);
        // Frames are 0.01 s long: a wait ends on the first frame at or past its end.
        Assert.All(spacing, s => Assert.InRange(s, 0.11 - 1e-6, 0.11 + 2 * Frame));
        // A flash is a single wait, so it may overrun by one frame and not two.
        Assert.All(flashEnds, f => Assert.InRange(f, 0.05 - 1e-6, 0.05 + Frame + 1e-6));
        // Measured from the last shot of one burst to the first of the next, so the pause after
        // that last shot is part of the lower bound.
        var gaps = bursts.Zip(bursts.Skip(1), (a, b) => b[0].Time - a[^1].Time);
        Assert.All(gaps, g => Assert.InRange(g, UITitle.WaitSecondsMin + UITitle.PauseSeconds - 1e-6, UITitle.WaitSecondsEnd + 0.2));
    }

    [Fact]
    public void Privacy_opens_the_site_s_privacy_page_in_the_game_s_page_viewer()
    {
        // Nothing listens there: the panel opens all the same and says the page could not be loaded.
        var site = LocalHttpServer.ClosedAddress();
        // Installed before the title loads, so that the host is there whenever the title reads it.
        new GameSettings { SiteHost = site }.Install(t.World);
        LoadTitle();

        Press(TitleScene.PrivacyName);

        var browser = Title.browser!;
        Assert.True(browser.IsOpen);
        Assert.Equal(site + "/privacy.html", browser.Url);
        Assert.Equal(UITitle.PrivacyTitle, browser.titleLabel!.Text);
        Assert.Empty(opened);
        Assert.False(Title.box!.IsShown());
        Assert.True(t.World.Scenes.IsLoaded(TitleScene.Name));
    }

    [Fact]
    public void Privacy_without_a_site_host_tells_the_player_there_is_no_page_and_opens_nothing()
    {
        new GameSettings { SiteHost = "" }.Install(t.World);
        LoadTitle();

        Press(TitleScene.PrivacyName);

        Assert.True(Title.box!.IsShown());
        Assert.Equal(UITitle.PrivacyTitle, Title.box.title!.Text);
        Assert.Equal(UITitle.NoPrivacyPageText, Title.box.text!.Text);
        Assert.False(Title.browser!.IsOpen);
        Assert.Empty(opened);
        // Exactly one warning may carry this prefix; warnings from elsewhere do not disturb the
        // check.
        Assert.Single(t.Lines(LogLevel.Warning), l => l.StartsWith("UITitle::OnButtonPrivacy: ", StringComparison.Ordinal));

        // Its Ok puts it away and the title stays.
        Title.box.onButtonConfirm();
        // One simulated second, time enough for the box to be put away.
        t.Frames(100, Frame);
        Assert.False(Title.box.IsShown());
        Assert.True(t.World.Scenes.IsLoaded(TitleScene.Name));
    }

    [Fact]
    public void Play_loads_the_game_scene_and_the_title_comes_back_from_it()
    {
        LoadTitle();

        Press(TitleScene.PlayName);
        t.Frames(1);
        Assert.True(t.World.Scenes.IsLoaded(GameSceneName));
        Assert.False(t.World.Scenes.IsLoaded(TitleScene.Name));

        // A button of the game scene brings the title back.
        var keeper = new GameObject(t.World, "Keeper").AddComponent<UITitle>();
        keeper.OnLoadSceneTitle();
        t.Frames(1);
        Assert.True(t.World.Scenes.IsLoaded(TitleScene.Name));
    }

    [Fact]
    public void Quit_asks_the_program_to_quit()
    {
        LoadTitle();
        Assert.False(t.World.Application.QuitRequested);

        Press(TitleScene.QuitName);

        Assert.True(t.World.Application.QuitRequested);
    }

    private void LoadTitle()
    {
        // The load is asked for inside the world's scope; the frame after it lets the scene come
        // up before the test looks at it.
        using (t.Enter()) t.World.Scenes.LoadScene(TitleScene.BuildIndex);
        t.Frames(1, Frame);
    }

    /// <summary>Runs the click handlers of the title's button of that name.</summary>
    private void Press(string name)
    {
        // Single fails the test when the button is missing or its name is used twice. The handlers
        // are invoked directly, so neither the pointer nor the button's place on the screen plays
        // a part.
        var button = t.World.AllObjects().Single(go => go.Name == name).GetComponent<Button>()!;
        button.OnClick.Invoke(button, "test");
    }
}
