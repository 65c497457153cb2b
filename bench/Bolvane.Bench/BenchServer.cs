using System.Security.Cryptography;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Settings;
using Bolvane.Net.Transport;

namespace Bolvane.Bench;

/// <summary>A dedicated server world as the desktop program makes one in batch mode, for the runs that step it themselves.</summary>
public static class BenchServer
{
    /// <summary>Settings of the run's own keys; no list service, site or geolocation service is asked.</summary>
    public static GameSettings Settings() => new()
    {
        ListServiceAddress = "",
        RecordTextKey = RandomNumberGenerator.GetHexString(24),
        SecureValueKey = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32),
    };

    /// <summary>
    /// A batch-mode server world on <paramref name="clock"/> that hosts from the configuration file at
    /// <paramref name="configPath"/> over the transport <paramref name="transportFor"/> makes for it (called at once), once
    /// its game scene loads (on its first frames).
    /// </summary>
    public static World Create(GameSettings settings, string configPath, ManualClock clock, ILogSink log, Func<World, INetTransport> transportFor)
    {
        var server = new World("server", clock: clock, seed: 1, log: new Log(log));
        var transport = transportFor(server);
        server.Application.IsBatchMode = true;
        server.Preferences = new PreferenceStore();
        settings.Install(server);
        server.Singletons.Claim(new ConfigFileLocation(configPath));
        GameScene.Register(server, server.Log);
        server.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScene.Name) server.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).First(m => m is not null)!.Transport = transport;
        };
        server.Scenes.LoadScene(MapManager.MainSceneIndex);
        return server;
    }
}
