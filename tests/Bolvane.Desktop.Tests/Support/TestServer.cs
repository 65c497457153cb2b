using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Hosting;
using Bolvane.Engine.Core;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;

namespace Bolvane.Desktop.Tests.Support;

/// <summary>
/// The files of a dedicated server for one test: a configuration on a free loopback port and settings
/// without a list service, and an environment that keeps the program's user folders inside the test's.
/// </summary>
public sealed class TestServer
{
    /// <summary>
    /// <paramref name="extraServerLines"/> end the "Server" section, so they also override the settings
    /// above them (the last value of a setting counts); <paramref name="maps"/> are the "Map" sections.
    /// </summary>
    public TestServer(TempFolder folder, string extraServerLines = "", string? configPath = null, IReadOnlyList<string>? maps = null)
    {
        Port = FreeUdpPort();
        ConfigPath = configPath ?? folder.File("server.cfg");
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigPath)!);
        var mapSections = string.Concat((maps ?? ["Frost"]).Select(m => $"[Map]\nname = {m}\n"));
        File.WriteAllText(ConfigPath, $"[Server]\nname = Loopback test\nport = {Port}\ncapacity = 3\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n{extraServerLines}{mapSections}");
        // No list service for a test server: an empty address switches its client off.
        SettingsPath = folder.File("test.settings.json");
        File.WriteAllText(SettingsPath, "{ \"listServiceAddress\": \"\" }");
        Home = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = folder.Path, ["XDG_DATA_HOME"] = folder.Path, ["HOME"] = folder.Path };
    }

    public int Port { get; }

    public string ConfigPath { get; }

    public string SettingsPath { get; }

    public IReadOnlyDictionary<string, string?> Home { get; }

    /// <summary>The options that make a dedicated server of these files, then <paramref name="more"/>.</summary>
    public string[] Args(params string[] more) => ["--batchmode", "--config", ConfigPath, "--settings", SettingsPath, .. more];

    /// <summary>The line a dedicated server of these files logs once it hosts.</summary>
    public string HostingLine => $"MenuServerList::StartHost: hosting 'Loopback test' on port {Port}";

    /// <summary>
    /// Makes <paramref name="world"/> what <c>--host</c> with these files makes: in-memory preferences, the
    /// settings, the configuration file and the game scene, hosting once it loads.
    /// </summary>
    public void InstallHost(World world)
    {
        world.Preferences = new PreferenceStore();
        GameSettings.Load(SettingsPath, world.Log).Install(world);
        world.Singletons.Claim(new ConfigFileLocation(ConfigPath));
        GameScene.Register(world, world.Log);
        HostOnLoad.Install(world);
    }

    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
