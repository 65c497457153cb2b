using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Core;

/// <summary>
/// Loads the server settings once per run and keeps the server description the rest of the game reads.
/// The first one in a world is the world's; it lives across scene changes and later copies remove themselves.
/// </summary>
public sealed class Config : Component
{
    /// <summary>The version built into the program; a configuration file cannot change it.</summary>
    public const string BuiltInVersion = "1.0";

    /// <summary>What the public-address lookup found; its ip and country go into the description.</summary>
    public IpInfo ipInfo = new();

    /// <summary>How the public address is found. The default asks nobody and finds nothing.</summary>
    public IIpInfoLookup ipLookup = new NoIpInfoLookup();

    /// <summary>The description as loaded; before loading, the built-in defaults.</summary>
    public HarbexEntry configData = BuiltInDefaults();

    /// <summary>The working description: a copy of <see cref="configData"/> after loading, then changed by the game.</summary>
    public HarbexEntry serverData = new();

    /// <summary>True while the player has chosen LAN play.</summary>
    public bool isLocal;

    /// <summary>Set once the first load has finished.</summary>
    public bool loaded;

    /// <summary>The configuration file to read.</summary>
    public string path = DefaultPath();

    /// <summary>The world's configuration, or null when it has none.</summary>
    public static Config? Instance => World.CurrentOrNull?.Singletons.Get<Config>();

    /// <summary>bolvane.cfg in the user's data folder.</summary>
    public static string DefaultPath() => UserFolders.ConfigPath();

    /// <summary>The settings of a server that no configuration file changed.</summary>
    public static HarbexEntry BuiltInDefaults() => new()
    {
        name = "Bolvane server",
        port = 7777,
        capacity = 10,
        version = BuiltInVersion,
        mapTime = 900,
        roundTime = 120,
        maxPing = 300,
    };

    /// <summary>
    /// Reads the configuration file (or keeps the built-in settings when it cannot be read), picks a
    /// random first map and calls <paramref name="cb"/> once with (true, "", 100). It finishes before it returns.
    /// </summary>
    public void Load(Action<bool, string, int> cb) => StartRoutine(LoadRoutine(path, cb));

    protected override void Awake()
    {
        if (!World.Singletons.Claim(this))
        {
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }
        World.Scenes.DontDestroyOnLoad(GameObject);
        if (World.Singletons.Get<ConfigFileLocation>() is { } location) path = location.Path;
    }

    protected override void Start()
    {
        World.Application.TargetFrameRate = 60;
        World.Application.NeverSleep = true;
    }

    protected override void OnDestroy() => World.Singletons.Release(this);

    private IEnumerator LoadRoutine(string file, Action<bool, string, int> cb)
    {
        var log = World.Log;
        if (string.IsNullOrEmpty(ipInfo.ip)) ipInfo = LookUp();

        log.Info("Config.Load: loading configuration file: " + file);
        var read = Read(file);
        var mapManager = World.Singletons.Get<MapManager>();
        var maps = mapManager?.maps ?? [];
        if (read is not null)
        {
            LogWarnings(read.warnings);
            var version = configData.version;
            foreach (var server in read.servers)
            {
                configData = server;
                configData.version = version;
                configData.ip = ipInfo.ip ?? "";
                configData.country = ipInfo.country ?? "";
                log.Info("Config.Load: Server configuration found, version: " + configData.version + ", capacity: " + configData.capacity);
            }
            var playable = Playable(read.maps);
            if (!read.HasMapSection)
            {
                // An empty list would leave nothing to play.
                log.Warning("Config.Load: no Map section in " + file + ": keeping the scene's map list");
            }
            else if (playable.Count == 0)
            {
                log.Error("Config.Load: error: no map of " + file + " can be played: keeping the scene's map list");
            }
            else
            {
                maps = playable;
                if (mapManager is not null) mapManager.maps = maps;
            }
        }
        else
        {
            configData.ip = ipInfo.ip ?? "";
            configData.country = ipInfo.country ?? "";
        }

        if (maps.Count > 0)
        {
            var first = maps[World.Random.Next(maps.Count)];
            if (mapManager is not null) mapManager.current = first;
            configData.map = first;
        }
        else
        {
            log.Error("Config.Load: error: the map list is empty, no first map chosen");
        }

        configData.CopyTo(serverData);
        loaded = true;
        cb(true, "", 100);
        yield break;
    }

    private IpInfo LookUp()
    {
        try
        {
            return ipLookup.GetIpInfo() ?? new IpInfo();
        }
        catch (Exception ex)
        {
            World.Log.Warning("Config.Load: public address lookup failed: " + ex.Message);
            return new IpInfo();
        }
    }

    /// <summary>At most this many warnings of one kind are logged; the rest are counted in one line.</summary>
    public const int WarningsPerKind = 20;

    private void LogWarnings(List<ConfigWarning> warnings)
    {
        foreach (var kind in warnings.GroupBy(w => w.Kind))
        {
            foreach (var w in kind.Take(WarningsPerKind)) World.Log.Warning("Config.Load: " + w.Text);
            if (kind.Count() > WarningsPerKind) World.Log.Warning($"Config.Load: {kind.Count() - WarningsPerKind} more warnings of the kind '{kind.Key}' not shown");
        }
    }

    /// <summary>
    /// The file's maps that the game has, in file order; any other name (a typo, another letter case, an
    /// empty name) is an error naming it and stays out of the rotation.
    /// </summary>
    private List<string> Playable(List<string> names)
    {
        var known = World.Scenes.Definitions.Where(d => d.BuildIndex > MapManager.MainSceneIndex).Select(d => d.Name).ToList();
        var playable = new List<string>();
        foreach (var name in names)
        {
            if (known.Contains(name, StringComparer.Ordinal))
            {
                playable.Add(name);
                continue;
            }
            var alike = known.FirstOrDefault(k => string.Equals(k, name.Trim(), StringComparison.OrdinalIgnoreCase));
            World.Log.Error("Config.Load: error: there is no map '" + LogText.Line(name) + "'" + (alike is null ? "" : " (names are case-sensitive: '" + alike + "'?)")
                + ", left out of the rotation; the maps are: " + string.Join(", ", known));
        }
        return playable;
    }

    private ConfigFile? Read(string file)
    {
        try
        {
            return ConfigFile.Parse(RegularTextFile.Read(file), configData);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // A host or server without a file of its own is the usual case, not a fault.
            World.Log.Info("Config.Load: no configuration file at " + file + ": using the built-in settings");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
        {
            World.Log.Error("Config.Load: error: " + ex.Message);
            return null;
        }
    }
}
