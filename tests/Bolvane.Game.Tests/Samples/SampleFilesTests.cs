/*
 * Parses the sample server configurations and settings files with ConfigFile.Parse and
 * GameSettings.Load, and compares the results with values written out here. Each theory row names
 * a file and the fields expected from it, so an edit to a sample needs the same edit in its row.
 * Both theories find their file through Sample, which climbs from the test's output directory to
 * the solution file.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Tests.Samples;

/// <summary>The sample files for server admins in samples/, read by the program's own readers.</summary>
public sealed class SampleFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own directory and Dispose can
    /// delete it without touching another case.
    /// </summary>
    private readonly string empty = Directory.CreateTempSubdirectory("bolvane-samples-").FullName;

    public void Dispose() => Directory.Delete(empty, recursive: true);

    public static TheoryData<string, string, int, int, int, int, int, string[]> Configs => new()
    {
        { "lan.cfg", "Bolvane on the LAN", 7777, 10, 900, 120, 300, ["Harbour", "Dunes", "Frost"] },
        { "internet.cfg", "Bolvane internet server", 7777, 10, 1200, 150, 250, ["Dunes", "Frost", "Harbour"] },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void Each_sample_configuration_reads_without_a_warning_and_says_what_its_comments_say(
        string file, string name, int port, int capacity, int mapTime, int roundTime, int maxPing, string[] maps)
    {
        var read = ConfigFile.Parse(File.ReadAllText(Sample(file)));

        Assert.Empty(read.warnings);
        var server = Assert.Single(read.servers);
        Assert.Equal((name, port, capacity, mapTime, roundTime, maxPing), (server.name, server.port, server.capacity, server.mapTime, server.roundTime, server.maxPing));
        // Open to all; the remote console's password is a placeholder to change.
        Assert.Equal("", server.password);
        Assert.Equal("change-me", server.rcon_password);
        // The order counts too: the same maps listed differently in the file would fail.
        Assert.Equal(maps, read.maps);
    }

    [Theory]
    [InlineData("lan.settings.json", "", "")]
    [InlineData("internet.settings.json", "http://127.0.0.1:8889", "change-me")]
    public void Each_sample_settings_file_reads_without_a_warning_and_names_no_public_host(string file, string address, string key)
    {
        var sink = new CaptureLogSink();
        // Read over the built-in settings only: no shipped settings file in the way.
        var settings = GameSettings.Load(Sample(file), new Log(sink), empty);

        Assert.Equal((address, key), (settings.ListServiceAddress, settings.ListServiceKey));
        // Shows that the sample itself was read, and that the values do not come from the built-in
        // settings alone.
        Assert.Contains("GameSettings::Load: read " + Sample(file), sink.Messages(LogLevel.Info));
        // Only warnings that mention this file fail the case.
        Assert.DoesNotContain(sink.Messages(LogLevel.Warning), l => l.Contains(file, StringComparison.Ordinal));
        if (address.Length > 0) Assert.True(new Uri(address).IsLoopback, address);
    }

    /// <summary>A file of samples/ at the top of the repository.</summary>
    private static string Sample(string file)
    {
        // Goes up one parent at a time; above the root Parent is null, which ends the loop and
        // leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bolvane.sln"))) return Path.Combine(dir.FullName, "samples", file);
        throw new DirectoryNotFoundException("no Bolvane.sln above " + AppContext.BaseDirectory);
    }
}
