using Bolvane.Desktop.Demo;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;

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

        try
        {
            using var stop = new StopSignal();
            using var world = new World("bolvane", log: log);
            world.Application.IsBatchMode = options.BatchMode;
            world.Preferences = new PreferenceStore(PreferencesPath(), log);
            GameSettings.Load(options.SettingsPath, log).Install(world);
            if (options.ConfigPath is { } configPath) world.Singletons.Claim(new ConfigFileLocation(Path.GetFullPath(configPath)));
            RegisterScenes(world, options);
            world.Scenes.LoadScene(options.DemoMatch ? DemoMatchSceneIndex : 0);
            var code = options.BatchMode
                ? new BatchHost(world, stop).Run(options.Frames)
                : WindowHost.Run(world, stop, options);
            world.Preferences.Save();
            return code;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>The player's preferences file, in the user's config folder.</summary>
    public static string PreferencesPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "bolvane", "prefs.json");

    private const int DemoMatchSceneIndex = 1;

    /// <summary>The build list; scene 0 opens first unless the demo match was asked for.</summary>
    private static void RegisterScenes(World world, LaunchOptions options)
    {
        DemoScene.Register(world);
        if (options.DemoMatch) DemoMatchScene.Register(world, options.Map);
    }
}
