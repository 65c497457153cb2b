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
    private readonly List<ConnectOnLoad> sessions = [];
    private readonly HashSet<int> told = [];
    private readonly List<ReconnectPolicy> reconnects = [];
    private readonly List<TimeSpan?> retryAt = [];
    private readonly StopSignal stop;
    private readonly Log log;

    public BotHost(LaunchOptions options, ServerAddress server, int count, Log log, StopSignal stop)
    {
        this.stop = stop;
        this.log = log;
        if (options.Map is { } map) log.Warning($"BotHost::BotHost: --map {map} is ignored: the server tells the map it plays");
        for (var i = 1; i <= count; i++)
        {
            worlds.Add(CreateBot(options, server, "Bot" + i.ToString(CultureInfo.InvariantCulture), log, out var session));
            sessions.Add(session);
            reconnects.Add(new ReconnectPolicy());
            retryAt.Add(null);
        }
    }

    public IReadOnlyList<World> Worlds => worlds;

    /// <summary>
    /// Runs until a stop signal, every bot quitting, every bot's session ending or the frame limit; returns
    /// the exit code: 1 when the sessions ended and a bot was refused or lost its server, else 0. A bot
    /// whose server went away tries again with growing waits before its session counts as ended.
    /// </summary>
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
            if (TellEndings(clock.Elapsed))
            {
                var failed = sessions.Exists(s => s.Ended!.Reported);
                log.Info($"BotHost::Run: stopped after {frames} frames (no bot is left on the server)");
                return failed ? 1 : 0;
            }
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

    /// <summary>
    /// Logs each bot's session that has just ended, with why, and starts a new one for a bot whose server
    /// went away when its wait is over; true once every session has ended for good.
    /// </summary>
    private bool TellEndings(TimeSpan now)
    {
        for (var i = 0; i < sessions.Count; i++)
        {
            if (told.Contains(i)) continue;
            var policy = reconnects[i];
            if (retryAt[i] is { } at)
            {
                if (now < at) continue;
                retryAt[i] = null;
                log.Info($"BotHost::Run: {worlds[i].Name} tries the server again (attempt {policy.Attempts} of {policy.Limit})");
                sessions[i].Reconnect();
                continue;
            }
            if (sessions[i].Ended is not { } end) continue;
            var why = end.Reported ? $"{end.Title}: {end.Text!.Replace("\n\n", " ", StringComparison.Ordinal).Replace('\n', ' ')}" : "it ended";
            if (policy.Next(end) is { } delay)
            {
                retryAt[i] = now + delay;
                log.Warning($"BotHost::Run: {worlds[i].Name} lost the server: {why}; trying again in {delay.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
                continue;
            }
            told.Add(i);
            if (policy.Attempts > 0) log.Warning($"BotHost::Run: {worlds[i].Name} gave up after {policy.Attempts} attempts");
            if (end.Reported) log.Warning($"BotHost::Run: {worlds[i].Name} left the server: {why}");
            else log.Info($"BotHost::Run: {worlds[i].Name} left the server: {why}");
        }
        return told.Count == sessions.Count;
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
    public static World CreateBot(LaunchOptions options, ServerAddress server, string nick, Log log) => CreateBot(options, server, nick, log, out _);

    /// <inheritdoc cref="CreateBot(LaunchOptions, ServerAddress, string, Log)"/>
    /// <param name="session">Tells how the bot's session ended.</param>
    public static World CreateBot(LaunchOptions options, ServerAddress server, string nick, Log log, out ConnectOnLoad session)
    {
        var name = nick.ToLowerInvariant();
        var world = new World(name, log: new Log(new BotLogSink(name, log)));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        // Nobody reads a bot's message of the day: no site host, so it is never fetched.
        (GameSettings.Load(options.SettingsPath, world.Log) with { SiteHost = "" }).Install(world);
        if (options.Password is { } password) world.Singletons.Claim(new ClientJoinPassword(password));
        GameScene.Register(world, world.Log);
        // The server tells its map; a --map given was warned about once for all bots.
        session = ConnectOnLoad.Install(world, server);
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScene.Name) new GameObject(world, BrainHolderName).AddComponent<BotBrain>().skill = options.BotSkill;
        };
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        return world;
    }
}
