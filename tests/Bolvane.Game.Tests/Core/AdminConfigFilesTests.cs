/*
 * Writes configuration texts into a temporary folder, lets a Config component load them and checks
 * the settings, the map rotation and the log lines that come of it. The constructor registers
 * three map scenes and gives MapManager a list of its own holding only Harbour, so a rotation that
 * is still Harbour shows that the scene's list was kept. Load is the way into every test and
 * insists on exactly one callback, for good and refused files alike. Errors and Warnings read the
 * log captured by the same world, where lines pile up until cleared.
 */
using System.Diagnostics;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

/// <summary>Configuration files as server admins write them, and what the load makes of each.</summary>
public sealed class AdminConfigFilesTests : IDisposable
{
    private static readonly string[] GameMaps = ["Dunes", "Frost", "Harbour"];
    /// <summary>
    /// The server settings other than name, so that texts containing it draw no warnings about
    /// settings left out. Its five lines count in the line numbers the tests expect.
    /// </summary>
    private const string Full = "port = 7100\ncapacity = 8\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n";

    private readonly TestWorld t = new();
    /// <summary>
    /// A folder of its own for each test instance, so tests running side by side do not touch each
    /// other's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bolvane-admin-").FullName;
    private readonly MapManager maps;
    private readonly Config config;

    public AdminConfigFilesTests()
    {
        // The scenes registered here are the maps a file may name, and error messages list them in
        // this order. Their build step is empty, as no test needs map contents.
        for (var i = 0; i < GameMaps.Length; i++) t.World.Scenes.Register(GameMaps[i], MapManager.MainSceneIndex + 1 + i, (_, _) => { });
        maps = new GameObject(t.World, "MapManager").AddComponent<MapManager>();
        maps.maps = ["Harbour"];
        config = new GameObject(t.World, "Config").AddComponent<Config>();
        config.configData = Config.BuiltInDefaults();
        // Nothing exists at this path until Load writes a text to it.
        config.path = Path.Combine(dir, "bolvane.cfg");
    }

    public void Dispose()
    {
        t.Dispose();
        // Recursive because tests leave files behind, and deleting a folder that is not empty
        // would throw otherwise.
        Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<string, string, string, string[]> Written => new()
    {
        // What the admin wrote, the name loaded, the rotation, and the warnings (their start after "Config.Load: ").
        { "UTF-8 with a byte order mark", "\uFEFF[Server]\nname = Bom\n" + Full + "[Map]\nname = Frost\n", "Bom|Frost", [] },
        { "CRLF line ends", "[Server]\r\nname = Windows\r\n" + Full.Replace("\n", "\r\n", StringComparison.Ordinal) + "[Map]\r\nname = Dunes\r\n", "Windows|Dunes", [] },
        { "comments and quotes", "# mine\n[Server] ; main\nname = \"Night #1\" ' quoted\n" + Full + "[Map]\nname = Frost # cold\n", "Night #1|Frost", [] },
        { "lone CR line ends", "[Server]\rname = Classic\r" + Full.Replace("\n", "\r", StringComparison.Ordinal) + "[Map]\rname = Frost\r", "Classic|Frost", ["the file ends lines with a lone CR"] },
        { "a section name in another case", "[server]\nname = Lower\n[Server]\nname = Upper\n" + Full + "[map]\nname = Dunes\n[Map]\nname = Frost\n", "Upper|Frost",
            ["section [server] at line 1 is ignored: section names are case-sensitive, [Server] is meant?", "section [map] at line 10 is ignored: section names are case-sensitive, [Map] is meant?"] },
        { "a setting before any section", "name = Stray\n[Server]\nname = Sectioned\n" + Full + "[Map]\nname = Frost\n", "Sectioned|Frost", ["line 1: setting 'name' comes before any [section] and is ignored"] },
        { "a setting given twice", "[Server]\nname = Once\n" + Full + "capacity = 6\n[Map]\nname = Frost\n", "Once|Frost", ["line 8: setting 'capacity' of [Server] was given at line 4 already; the last value counts"] },
        { "settings left out", "[Server]\nname = Short\nport = 7100\n[Map]\nname = Frost\n", "Short|Frost",
            ["Server setting 'capacity' is left out in the section at line 1: using 10", "Server setting 'mapTime' is left out in the section at line 1: using 900",
             "Server setting 'roundTime' is left out in the section at line 1: using 120", "Server setting 'maxPing' is left out in the section at line 1: using 300"] },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Files_as_admins_write_them_load_and_say_what_may_not_be_meant(string what, string text, string loaded, string[] warnings)
    {
        Load(text);
        Assert.True(Errors().Count == 0, what + ": " + string.Join("\n", Errors()));
        var expected = loaded.Split('|');
        Assert.Equal((expected[0], expected[1]), (config.configData.name, string.Join(",", maps.maps)));
        var said = Warnings();
        // Comparing the counts first catches surplus warnings and keeps the indexing below within
        // the list.
        Assert.True(said.Count == warnings.Length, what + ": " + string.Join("\n", said));
        // Only the start is compared, so a message may go on after the expected words.
        for (var i = 0; i < warnings.Length; i++) Assert.StartsWith("Config.Load: " + warnings[i], said[i]);
    }

    [Theory]
    [InlineData("frost", "there is no map 'frost' (names are case-sensitive: 'Frost'?), left out of the rotation; the maps are: Dunes, Frost, Harbour")]
    [InlineData("Frots", "there is no map 'Frots', left out of the rotation; the maps are: Dunes, Frost, Harbour")]
    [InlineData("", "there is no map '', left out of the rotation; the maps are: Dunes, Frost, Harbour")]
    public void A_map_the_game_does_not_have_is_an_error_naming_it_and_stays_out_of_the_rotation(string name, string error)
    {
        // The bad name stands between two good ones, which shows that reading goes on after it and
        // that the order of the others is kept.
        Load("[Map]\nname = Dunes\n[Map]\nname = " + name + "\n[Map]\nname = Frost\n");
        Assert.Equal(["Config.Load: error: " + error], Errors());
        Assert.Equal(["Dunes", "Frost"], maps.maps);
        // Which map comes first is left open; it only has to be in the rotation and agree with the
        // server data.
        Assert.Contains(maps.current, maps.maps);
        Assert.Equal(maps.current, config.serverData.map);
    }

    [Fact]
    public void A_file_with_no_playable_map_keeps_the_scene_list()
    {
        Load("[Map]\nname = Moon\n");
        // One error for the unknown map and a last one saying that the scene's list is kept.
        Assert.Equal(2, Errors().Count);
        Assert.EndsWith("can be played: keeping the scene's map list", Errors()[^1]);
        Assert.Equal(["Harbour"], maps.maps);
        Assert.Equal("Harbour", config.serverData.map);
    }

    [Fact]
    public void A_name_longer_than_the_wire_allows_refuses_the_file()
    {
        // One character past the limit, so 65 against 64, with all other settings valid: the name
        // alone causes the refusal.
        Load("[Server]\nname = " + new string('n', ConfigFile.MaxNameLength + 1) + "\n" + Full);
        Assert.Equal(["Config.Load: error: Server setting 'name' is 65 characters long, at most 64 fit (section at line 1)"], Errors());
        // The refusal covers the whole file, and the built-in name stays in place.
        Assert.Equal(Config.BuiltInDefaults().name, config.configData.name);
    }

    [Fact]
    public void Past_twenty_warnings_of_a_kind_one_line_counts_the_rest()
    {
        var text = new StringBuilder("[Server]\nname = Noisy\n" + Full);
        // These lines still belong to [Server], as [Map] is appended only afterwards. Of the 25
        // unknown settings 20 are reported one by one, and a last line counts the other 5.
        for (var i = 0; i < 25; i++) text.Append("setting").Append(i).Append(" = 1\n");
        text.Append("[Map]\nname = Frost\n");
        Load(text.ToString());
        var said = Warnings();
        Assert.Equal(Config.WarningsPerKind + 1, said.Count);
        Assert.Equal("Config.Load: 5 more warnings of the kind 'unknown setting' not shown", said[^1]);
    }

    [Fact]
    public void A_file_past_the_size_cap_a_folder_or_a_pipe_is_refused_at_once_with_the_built_in_settings()
    {
        var big = Path.Combine(dir, "big.cfg");
        // SetLength reaches twice the cap without writing any content; the file is closed before
        // the load opens it.
        using (var f = File.Create(big)) f.SetLength(2 * RegularTextFile.MaxBytes);
        var folder = Directory.CreateDirectory(Path.Combine(dir, "folder.cfg")).FullName;
        var cases = new List<(string Path, string Says)> { (big, "is larger than 1024 KiB"), (folder, "is not a regular file") };
        if (OperatingSystem.IsLinux())
        {
            var pipe = Path.Combine(dir, "pipe.cfg");
            // Opening a pipe for reading blocks while nobody writes to it, so a load that opened
            // it would hang here instead of failing.
            using (var mkfifo = Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
            cases.Add((pipe, "is not a regular file"));
        }
        foreach (var (path, says) in cases)
        {
            // Without this the errors of the previous case would still be in the list.
            t.Captured.Clear();
            config.path = path;
            // With null nothing is written: the path is a folder or a pipe in some cases, where
            // writing a text would throw or block.
            Load(null);
            Assert.Equal(["Config.Load: error: " + path + " " + says], Errors());
            Assert.Equal(Config.BuiltInDefaults().name, config.configData.name);
        }
    }

    private List<string> Errors() => [.. t.Lines(LogLevel.Error)];

    private List<string> Warnings() => [.. t.Lines(LogLevel.Warning)];

    private void Load(string? text)
    {
        // A null text leaves whatever is at the path as it is.
        if (text is not null) File.WriteAllText(config.path, text);
        var calls = 0;
        config.Load((_, _, _) => calls++);
        // Checked as soon as Load returns, so the callback has to run within the call, and only
        // once.
        Assert.Equal(1, calls);
    }
}
