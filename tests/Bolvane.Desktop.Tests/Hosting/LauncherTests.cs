/*
 * Checks which scene a command line opens first and whether it makes a dedicated server. The
 * arguments go through the real parser with a handler that only keeps the options, and Launcher
 * then registers its scenes in a test world for the lookup.
 */
using Bolvane.Desktop.Demo;
using Bolvane.Desktop.Hosting;
using Bolvane.Game.Content;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class LauncherTests
{
    /// <summary>
    /// Of these starts, --batchmode makes a dedicated server only when it stands alone: next to
    /// --connect or a demo option the expected flag stays false.
    /// </summary>
    public static TheoryData<string[], string, bool> Starts => new()
    {
        // The plain start and the dedicated server open the title; the title passes a server straight on.
        { [], TitleScene.Name, false },
        { ["--batchmode"], TitleScene.Name, true },
        { ["--host"], GameScene.Name, false },
        { ["--connect", "127.0.0.1:7777"], GameScene.Name, false },
        { ["--connect", "127.0.0.1:7777", "--batchmode"], GameScene.Name, false },
        { ["--demo-match"], DemoMatchScene.Name, false },
        { ["--demo-match", "--batchmode"], DemoMatchScene.Name, false },
        { ["--demo-yard"], DemoScene.Name, false },
        { ["--demo-yard", "--batchmode"], DemoScene.Name, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_start_opens_its_first_scene(string[] args, string scene, bool dedicated)
    {
        LaunchOptions? seen = null;
        BolvaneCommandLine.Create(o => { seen = o; return 0; }).Parse(args).Invoke();
        using var t = new TestWorld();

        Launcher.RegisterScenes(t.World, seen!);

        // FirstScene gives a build index, so the name comes from the definition registered under
        // it; Single fails if that index is missing or taken twice.
        Assert.Equal(scene, t.World.Scenes.Definitions.Single(d => d.BuildIndex == Launcher.FirstScene(seen!)).Name);
        Assert.Equal(dedicated, Launcher.IsDedicatedServer(seen!));
    }

    [Fact]
    public void Play_on_the_title_leads_to_the_game_scene()
    {
        using var t = new TestWorld();
        Launcher.RegisterScenes(t.World, new LaunchOptions());

        Assert.Equal(GameScene.Name, t.World.Scenes.Definitions.Single(d => d.BuildIndex == Bolvane.Game.Ui.UITitle.GameSceneIndex).Name);
    }
}
