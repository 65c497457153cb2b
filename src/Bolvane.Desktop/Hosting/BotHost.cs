using System.Diagnostics;
using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Profile;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Several bot players in one process: each its own client world with the game scene, joining the same
/// server, all stepped in one loop with nothing drawn. Nothing here may touch the window library.
/// </summary>
public sealed class BotHost : IDisposable
{
    public const string BrainHolderName = "BotBrain";

    private readonly List<World> worlds = [];
    private readonly StopSignal stop;
    private readonly Log log;

    public BotHost(LaunchOptions options, ServerAddress server, int count, Log log, StopSignal stop)
    {
        this.stop = stop;
        this.log = log;
        for (var i = 1; i <= count; i++) worlds.Add(CreateBot(options, server, "Bot" + i.ToString(CultureInfo.InvariantCulture), log));
    }

    public IReadOnlyList<World> Worlds => worlds;

    /// <summary>Runs until a stop signal, every bot quitting or the frame limit; returns the exit code.</summary>
    public int Run(int? frameLimit)
    {
        log.Info($"BotHost::Run: {worlds.Count} bots at {BatchHost.DefaultFrameRate} frames per second");
        var clock = Stopwatch.StartNew();
        var period = TimeSpan.FromSeconds(1.0 / BatchHost.DefaultFrameRate);
        var next = TimeSpan.Zero;
        long frames = 0;
        while (!stop.IsRequested && !worlds.TrueForAll(w => w.Application.QuitRequested))
        {
            foreach (var world in worlds)
                if (!world.Application.QuitRequested) world.Step();
            frames++;
            if (frames >= frameLimit) break;
            next += period;
            var now = clock.Elapsed;
            // After a long stall start a fresh schedule rather than running a burst of frames to catch up.
            if (now > next + period) next = now;
            if (next > now) stop.Wait(next - now);
        }
        var why = stop.Reason ?? (frames >= frameLimit ? "frame limit reached" : "quit requested");
        log.Info($"BotHost::Run: stopped after {frames} frames ({why})");
        return 0;
    }

    public void Dispose()
    {
        foreach (var world in worlds) world.Dispose();
        worlds.Clear();
    }

    /// <summary>
    /// A client world that greets <paramref name="server"/> under <paramref name="nick"/> from the game scene,
    /// with a bot brain in every copy of that scene. Its preferences stay in memory: a bot must not rename
    /// the player of this computer. Its lines go to the shared log marked with its world name.
    /// </summary>
    public static World CreateBot(LaunchOptions options, ServerAddress server, string nick, Log log)
    {
        var name = nick.ToLowerInvariant();
        var world = new World(name, log: new Log(new BotLogSink(name, log)));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        // Nobody reads a bot's message of the day: no site host, so it is never fetched.
        (GameSettings.Load(options.SettingsPath, world.Log) with { SiteHost = "" }).Install(world);
        if (options.Password is { } password) world.Singletons.Claim(new ClientJoinPassword(password));
        GameScene.Register(world, world.Log);
        ConnectOnLoad.Install(world, server, options.Map);
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScene.Name) new GameObject(world, BrainHolderName).AddComponent<BotBrain>();
        };
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        return world;
    }
}
