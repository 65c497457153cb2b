using Bolvane.Desktop.Demo;
using Bolvane.Desktop.Play;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;
using Bolvane.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>Makes the program's one world from the options and hands it to the batch or the window loop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        FileLogSink? file = null;
        var log = new Log(new ConsoleLogSink());
        if (options.LogPath is { } path)
        {
            try
            {
                file = new FileLogSink(path);
                log.AddSink(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"Launcher::Run: cannot open the log file '{path}': {ex.Message}");
                return 1;
            }
        }

        // A failure on any other thread ends the process too; it goes to the log file first.
        UnhandledExceptionEventHandler unhandled = (_, e) => log.Error($"Launcher::Run: unhandled exception, exiting: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += unhandled;
        try
        {
            UserFolders.Create(log);
            using var stop = new StopSignal();
            if (options is { Bots: { } count, Connect: { } botServer })
            {
                using var bots = new BotHost(options, botServer, count, log, stop);
                return bots.Run(options.Frames);
            }
            using var world = new World("bolvane", log: log);
            // The game's batch mode is the dedicated server; a client without a window is still a client.
            world.Application.IsBatchMode = IsDedicatedServer(options);
            world.Preferences = new PreferenceStore(UserFolders.PreferencesPath(), log);
            GameSettings.Load(options.SettingsPath, log).Install(world);
            if (options.Password is { } password) world.Singletons.Claim(new ClientJoinPassword(password));
            if (options.ConfigPath is { } configPath) world.Singletons.Claim(new ConfigFileLocation(Path.GetFullPath(configPath)));
            RegisterScenes(world, options);
            if (options.Connect is { } server) ConnectOnLoad.Install(world, server, options.Map);
            if (options.Host) HostOnLoad.Install(world);
            if (!options.BatchMode)
            {
                PlayKeys.Install(world);
                MessageLayout.Install(world);
            }
            world.Scenes.LoadScene(FirstScene(options));
            using var localBots = options is { Host: true, Bots: { } botCount } ? new LocalBots(options, botCount) : null;
            var code = options.BatchMode
                ? new BatchHost(world, stop).Run(options.Frames)
                : WindowHost.Run(world, stop, options, localBots);
            var failed = code == 0 && (IsDedicatedServer(options) || options.Host) && HostFailed(world);
            // After the loop, window or not: a listed server takes itself off the list before the world goes.
            ServerStop.Run(world, ServerStop.RemoveWait);
            world.Preferences.Save();
            return failed ? 1 : code;
        }
        catch (Exception ex)
        {
            log.Error($"Launcher::Run: unhandled exception, exiting: {ex}");
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= unhandled;
            file?.Dispose();
        }
    }

    /// <summary>
    /// A dedicated server: batch mode, with the configuration file given or the default one. Its title
    /// scene skips itself and it hosts from the game scene.
    /// </summary>
    public static bool IsDedicatedServer(LaunchOptions options) => options is { BatchMode: true, DemoMatch: false, DemoYard: false, Connect: null };

    /// <summary>A server asks to quit without a running host only when its host could not start.</summary>
    private static bool HostFailed(World world) => world.Application.QuitRequested && NetServer.Of(world) is not { IsActive: true };

    /// <summary>
    /// The build list: the title (scene 0) and the game scene (scene 1), or the demo match in the game
    /// scene's place; the demo yard alone when it was asked for.
    /// </summary>
    public static void RegisterScenes(World world, LaunchOptions options)
    {
        if (options.DemoYard)
        {
            DemoScene.Register(world);
            return;
        }
        TitleScene.Register(world);
        if (options.DemoMatch) DemoMatchScene.Register(world, options.Map);
        else GameScene.Register(world, world.Log);
    }

    /// <summary>The title opens first, and passes a dedicated server straight on; a host and a client told where to connect open the game scene.</summary>
    public static int FirstScene(LaunchOptions options) =>
        options.DemoYard ? DemoScene.BuildIndex
        : options.DemoMatch || options.Host || options.Connect is not null ? MapManager.MainSceneIndex
        : TitleScene.BuildIndex;
}
