/*
 * Checks how Config.Load combines a settings file, built-in values, an address lookup and the
 * scene's map list. The constructor builds a world with six registered maps, a MapManager that
 * lists two of them, and a Config pointed at a temporary folder. Most tests pass file text to the
 * Load helper, which writes it, runs the load and checks the callback, and then compare
 * configData, serverData, the map list and the log. The helper fits one call per test, because the
 * recorded calls add up.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Scenes;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// A subset of GameMaps, so a list taken from a file, such as Frost, can be told apart from the
    /// scene's own list.
    /// </summary>
    private static readonly string[] SceneMaps = ["Harbour", "Dunes"];
    private static readonly string[] GameMaps = ["Harbour", "Dunes", "Frost", "A", "B", "C"];

    private readonly TestWorld t = new();
    private readonly string dir = Directory.CreateTempSubdirectory("bolvane-config-").FullName;
    private readonly List<(bool Ended, string Map, int Progress)> calls = [];
    private readonly FakeLookup lookup = new();
    private readonly MapManager maps;
    private readonly Config config;

    public ConfigTests()
    {
        // Each map gets its own scene index after the main scene: Harbour is MainSceneIndex + 1
        // and C is MainSceneIndex + 6. The scenes build nothing, as only their names matter here.
        for (var i = 0; i < GameMaps.Length; i++) t.World.Scenes.Register(GameMaps[i], MapManager.MainSceneIndex + 1 + i, (_, _) => { });
        maps = new GameObject(t.World, "MapManager").AddComponent<MapManager>();
        // Copied into a new collection, so a change to the manager's list cannot reach the shared
        // array.
        maps.maps = [.. SceneMaps];
        config = new GameObject(t.World, "Config").AddComponent<Config>();
        // Set after the component is added and before any Load, so that the load uses the fixed
        // address, the known settings and the temporary path.
        config.ipLookup = lookup;
        config.configData = BuiltIns();
        config.path = Path.Combine(dir, "bolvane.cfg");
    }

    public void Dispose()
    {
        t.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_server_section_with_only_a_name_takes_the_built_in_values_for_the_rest_and_names_each()
    {
        Load("[Server]\nname = Solo\n[Map]\nname = Frost\n");
        var c = config.configData;
        // The password comes out empty and not as the built-in "pw", and none of the warnings
        // below mentions it.
        Assert.Equal(("Solo", 7000, 12, 600, 100, 250, ""), (c.name, c.port, c.capacity, c.mapTime, c.roundTime, c.maxPing, c.password));
        Assert.Equal(("9.9", "127.0.0.1", "FR"), (c.version, c.ip, c.country));
        Assert.Contains("Config.Load: Server configuration found, version: 9.9, capacity: 12", t.Lines(LogLevel.Info));
        // The common start of each warning is cut off by its length, which is why the expected
        // texts begin inside the quoted setting name. Comparing the whole list also shows that
        // there is no further warning.
        Assert.Equal(
            ["port' is left out in the section at line 1: using 7000", "capacity' is left out in the section at line 1: using 12", "mapTime' is left out in the section at line 1: using 600",
             "roundTime' is left out in the section at line 1: using 100", "maxPing' is left out in the section at line 1: using 250"],
            t.Lines(LogLevel.Warning).Select(l => l["Config.Load: Server setting '".Length..]));
        Assert.Equal(["Frost"], maps.maps);
        // With a single map in the list the random choice can only be Frost, so all three places
        // must agree on it.
        Assert.Equal(("Frost", "Frost", "Frost"), (maps.current, c.map, config.serverData.map));
    }

    [Fact]
    public void Version_ip_country_and_map_in_the_file_have_no_effect()
    {
        // Version stays built-in, ip and country come from the lookup, and the map comes from the
        // Map section. The misspelt prot is reported and otherwise ignored.
        Load("[Server]\nname = S\nversion = 0.0.1\nip = 127.9.9.9\ncountry = ZZ\nmap = Nowhere\ncapacity = 8\nprot = 1\n[Map]\nname = Dunes\n");
        var c = config.configData;
        Assert.Equal(("9.9", "127.0.0.1", "FR", "Dunes", 8), (c.version, c.ip, c.country, c.map, c.capacity));
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.StartsWith("Config.Load: unknown Server setting 'prot'", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_section_the_built_in_settings_stay_as_they_are_and_the_file_maps_are_used()
    {
        // The port under [Other] must not count as a server setting, so it stays 7000.
        Load("[Map]\nname = Dunes\n[Other]\nport = 1\n[Map]\n");
        // Here ip and country stay empty: without a Server section the looked-up address is not
        // put into configData, unlike when the file is missing or refused.
        AssertBuiltIns(config.configData, ip: "", country: "");
        // A section without a name names no map the game has.
        Assert.Equal(["Dunes"], maps.maps);
        Assert.StartsWith("Config.Load: error: there is no map ''", Assert.Single(t.Lines(LogLevel.Error)));
        Assert.DoesNotContain(t.Lines(LogLevel.Info), l => l.Contains("Server configuration found", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_map_section_the_scene_maps_stay_and_a_warning_says_so()
    {
        Load("[Server]\nname = S\n");
        Assert.Equal(SceneMaps, maps.maps);
        // The first map is drawn at random, so either scene map is a right answer.
        Assert.Contains(SceneMaps, m => m == config.configData.map);
        Assert.Contains("Config.Load: no Map section in " + config.path + ": keeping the scene's map list", t.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The first six values are not whole numbers that fit an int; 99999999999, for example, is
    /// above 2147483647. The others convert but lie outside the allowed range, such as capacity 65
    /// or mapTime 9.
    /// </summary>
    [Theory]
    [InlineData("port", "abc")]
    [InlineData("capacity", "7.5")]
    [InlineData("players", "")]
    [InlineData("mapTime", "99999999999")]
    [InlineData("roundTime", "0x10")]
    [InlineData("maxPing", "1 000")]
    [InlineData("port", "70000")]
    [InlineData("port", "-5")]
    [InlineData("capacity", "0")]
    [InlineData("capacity", "65")]
    [InlineData("mapTime", "9")]
    [InlineData("roundTime", "0")]
    [InlineData("maxPing", "0")]
    public void A_number_that_does_not_convert_or_is_out_of_range_refuses_the_file_and_loads_the_built_in_settings(string setting, string value)
    {
        // The name and the map are valid on purpose: neither may survive, because one bad number
        // discards the whole file.
        Load($"[Server]\nname = Refused\n{setting} = {value}\n[Map]\nname = Frost\n");
        var error = Assert.Single(t.Lines(LogLevel.Error));
        Assert.StartsWith("Config.Load: error: ", error);
        Assert.Contains($"'{setting}'", error);
        Assert.Contains($"'{value}'", error);
        AssertBuiltIns(config.configData, ip: "127.0.0.1", country: "FR");
        Assert.Equal(SceneMaps, maps.maps);
        Assert.DoesNotContain(t.Lines(LogLevel.Info), l => l.Contains("Server configuration found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[Server\nname = broken\n")]
    [InlineData("[Server]\nthis is not a setting\n")]
    public void An_unreadable_file_is_an_error_and_the_built_in_settings_and_scene_maps_are_used(string text)
    {
        Load(text);
        Assert.StartsWith("Config.Load: error: ", Assert.Single(t.Lines(LogLevel.Error)));
        AssertBuiltIns(config.configData, ip: "127.0.0.1", country: "FR");
        Assert.Equal(SceneMaps, maps.maps);
        Assert.Contains(SceneMaps, m => m == maps.current);
    }

    /// <summary>
    /// An empty folder name leaves the path in the existing directory, so only the file is missing;
    /// in the second case its folder is missing too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no-such-folder")]
    public void No_file_is_the_usual_case_one_line_of_information_and_the_built_in_settings(string folder)
    {
        config.path = Path.Combine(dir, folder, "bolvane.cfg");
        Load(null);
        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Warning));
        Assert.Single(t.Lines(LogLevel.Info), l => l == "Config.Load: no configuration file at " + config.path + ": using the built-in settings");
        AssertBuiltIns(config.configData, ip: "127.0.0.1", country: "FR");
        Assert.Equal(SceneMaps, maps.maps);
        Assert.Contains(SceneMaps, m => m == maps.current);
    }

    [Fact]
    public void Of_several_server_sections_the_last_counts_whole()
    {
        // Sections are not merged: maxPing is 50 in the first and absent in the second, and the
        // result is the built-in 250. Both sections are still logged as found.
        Load("[Server]\nname = First\nport = 1\nmaxPing = 50\n[Map]\nname = A\n[Server]\nname = Second\nport = 2\n");
        Assert.Equal(("Second", 2, 250), (config.configData.name, config.configData.port, config.configData.maxPing));
        Assert.Equal(2, t.Lines(LogLevel.Info).Count(l => l.StartsWith("Config.Load: Server configuration found", StringComparison.Ordinal)));
    }

    [Fact]
    public void Comments_of_every_kind_are_left_out()
    {
        // The raw string drops the common indentation, so the lines start at the first column.
        // Were the commented [Map] section read, the list would hold Hidden as well as Frost.
        Load("""
            # a dedicated server
            [Server] ; the only one
            name = "Night #1" ' quoted text keeps its hash
            port = 7100 ; the port
            capacity = 8 # eight
            ' maxPing = 1
            maxPing = 150 ' milliseconds
            ; [Map]
            ; name = Hidden
            [Map]
            name = Frost ; cold
            """);
        var c = config.configData;
        Assert.Equal(("Night #1", 7100, 8, 150), (c.name, c.port, c.capacity, c.maxPing));
        Assert.Equal(["Frost"], maps.maps);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_working_copy_is_a_separate_record_equal_to_the_loaded_one()
    {
        Load("[Server]\nname = S\nport = 9000\n[Map]\nname = A\n");
        Assert.True(config.loaded);
        Assert.NotSame(config.configData, config.serverData);
        Assert.Equal((config.configData.name, config.configData.port, config.configData.map, config.configData.version),
            (config.serverData.name, config.serverData.port, config.serverData.map, config.serverData.version));
        // A write to serverData must not show in configData, which keeps the players value of 0 it
        // was built with.
        config.serverData.players = 4;
        Assert.Equal(0, config.configData.players);
    }

    [Fact]
    public void The_first_map_is_drawn_from_the_whole_list_and_the_address_is_looked_up_only_once()
    {
        // Written and loaded without the Load helper, which accepts just one callback per test.
        File.WriteAllText(config.path, "[Map]\nname = A\n[Map]\nname = B\n[Map]\nname = C\n");
        var chosen = new HashSet<string>();
        // If the draws are uniform and independent, 30 of them miss at least one of the three maps
        // about once in 64,000 runs.
        for (var i = 0; i < 30; i++)
        {
            config.Load((_, _, _) => { });
            chosen.Add(maps.current);
        }
        Assert.Equal(["A", "B", "C"], chosen.Order());
        // The 30 loads share one lookup, so its answer is kept after the first.
        Assert.Equal(1, lookup.Calls);
    }

    [Fact]
    public void With_no_map_anywhere_the_load_still_ends_once_and_says_why_no_map_was_chosen()
    {
        // Emptied before a load without a file, so neither source offers a map. The helper still
        // demands its one finished callback.
        maps.maps = [];
        Load(null);
        Assert.Contains("Config.Load: error: the map list is empty, no first map chosen", t.Lines(LogLevel.Error));
        Assert.Equal("", maps.current);
    }

    [Fact]
    public void The_first_configuration_lives_on_across_scene_changes_and_later_copies_remove_themselves()
    {
        t.World.Scenes.Register("Title", 0, (w, s) => new GameObject(w, "Logo"));
        var copy = new GameObject(t.World, "Config (copy)").AddComponent<Config>();
        // The second Config is already disabled when AddComponent returns, before any frame has
        // run.
        Assert.False(copy.Enabled);
        t.World.Scenes.LoadScene("Title", LoadSceneMode.Single);
        t.Frames(2);
        using (t.Enter()) Assert.Same(config, Config.Instance);
        Assert.False(GameObject.IsAlive(copy.GameObject));
        Assert.True(GameObject.IsAlive(config.GameObject));
        // The map manager is an ordinary scene object, and its removal proves that the scene
        // change really clears objects, so the survival of config means something.
        Assert.False(GameObject.IsAlive(maps.GameObject));
        Assert.Equal((60, true), (t.World.Application.TargetFrameRate, t.World.Application.NeverSleep));
    }

    [Fact]
    public void A_configuration_made_in_a_world_told_where_its_file_is_reads_that_file()
    {
        using var other = new TestWorld();
        // Placed in the same temporary folder, so Dispose removes it too.
        var file = Path.Combine(Path.GetDirectoryName(config.path)!, "elsewhere.cfg");
        File.WriteAllText(file, "[Server]\nname = Elsewhere\n[Map]\nname = Frost\n");
        // Must be claimed before the Config is added, because the path is expected to be set as
        // soon as AddComponent returns.
        other.World.Singletons.Claim(new ConfigFileLocation(file));
        var there = new GameObject(other.World, "Config").AddComponent<Config>();
        Assert.Equal(file, there.path);
        var answers = 0;
        there.Load((_, _, _) => answers++);
        Assert.Equal((1, "Elsewhere"), (answers, there.serverData.name));
    }

    /// <summary>
    /// Passing null writes no file, which is how the tests get a missing one. The callback must
    /// come exactly once with the same arguments, whether the load succeeded, was refused or found
    /// nothing.
    /// </summary>
    private void Load(string? text)
    {
        if (text is not null) File.WriteAllText(config.path, text);
        config.Load((ended, map, progress) => calls.Add((ended, map, progress)));
        Assert.Equal([(true, "", 100)], calls);
        Assert.Contains("Config.Load: loading configuration file: " + config.path, t.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Makes a new record on each call, so the expected values stay intact when Config changes the
    /// one it was given. Players, ip, country and map are left at their defaults.
    /// </summary>
    private static HarbexEntry BuiltIns() => new()
    {
        name = "Built-in", port = 7000, capacity = 12, version = "9.9", password = "pw", rcon_password = "rc",
        mapTime = 600, roundTime = 100, maxPing = 250,
    };

    /// <summary>
    /// The caller gives ip and country because they depend on whether the lookup result was
    /// applied. Players and map are not compared.
    /// </summary>
    private static void AssertBuiltIns(HarbexEntry c, string ip, string country)
    {
        var b = BuiltIns();
        Assert.Equal((b.name, b.port, b.capacity, b.version, b.password, b.rcon_password, b.mapTime, b.roundTime, b.maxPing),
            (c.name, c.port, c.capacity, c.version, c.password, c.rcon_password, c.mapTime, c.roundTime, c.maxPing));
        Assert.Equal((ip, country), (c.ip, c.country));
    }

    /// <summary>
    /// Answers with a fixed address, so no test needs a network, and counts its calls to show that
    /// the answer is reused.
    /// </summary>
    private sealed class FakeLookup : IIpInfoLookup
    {
        public int Calls { get; private set; }

        public IpInfo GetIpInfo()
        {
            Calls++;
            return new IpInfo { ip = "127.0.0.1", country = "FR" };
        }
    }
}
