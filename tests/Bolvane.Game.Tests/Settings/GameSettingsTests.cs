/*
 * Checks how GameSettings is put together: built-in defaults first, then the settings file in a
 * directory, then a file named by the caller, each layer replacing only the members it holds. Most
 * tests write small JSON files into a private temporary directory, load them through
 * GameSettings.Load and compare both the resulting settings and the messages captured from the
 * log. The log matters as much as the values, because a file that is missing or rejected leaves
 * the earlier settings standing and shows itself only as a warning. The last test covers
 * installing settings in a world.
 */
using System.Net;
using Bolvane.Engine.Logging;
using Bolvane.Game.Net;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Tests.Settings;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so the directory and the captured
/// messages never carry over from one case to the next.
/// </summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bolvane-settings-").FullName;
    private readonly CaptureLogSink captured = new();
    private readonly Log log;

    public GameSettingsTests() => log = new Log(captured);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Returns the full path, ready to pass to Load as the named file; written under
    /// GameSettings.FileName, the text becomes the directory's own settings file instead.
    /// </summary>
    private string Write(string name, string json)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// An empty address counts as switched off and passes. Any other must be an absolute URI, since
    /// the Uri constructor throws otherwise, with localhost or a loopback IP as its host.
    /// </summary>
    private static void AssertNoPublicHost(GameSettings s)
    {
        foreach (var address in new[] { s.ListServiceAddress, s.SiteHost, s.GeolocationService })
        {
            if (address.Length == 0) continue;
            var host = new Uri(address).Host;
            Assert.True(host == "localhost" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip)), address + " is not on this machine");
        }
        Assert.Equal(127, IPAddress.Parse(s.DiscoveryBroadcastAddress).GetAddressBytes()[0]);
    }

    [Fact]
    public void The_defaults_name_no_public_host_and_hold_no_key()
    {
        var d = GameSettings.Defaults;
        AssertNoPublicHost(d);
        Assert.Equal(("", "", "", "", ""), (d.ListServiceKey, d.RecordTextKey, d.SecureValueKey, d.SiteHost, d.GeolocationService));
        Assert.Equal("127.255.255.255", d.DiscoveryBroadcastAddress);
        // Both pages are derived from SiteHost, so with no host there is no page.
        Assert.Null(d.MotdPage);
        Assert.Null(d.PrivacyPage);
    }

    [Fact]
    public void The_shipped_file_beside_the_program_loads_cleanly_with_valid_keys_and_no_public_host()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName)));
        var s = GameSettings.Load(null, log);
        // A missing or rejected file would leave a warning here, so an empty list shows that the
        // file was found and accepted whole.
        Assert.Empty(captured.Messages(LogLevel.Warning));
        AssertNoPublicHost(s);
        Assert.True(RecordText.IsValidKey(s.RecordTextKey));
        Assert.Equal(32, s.SecureValueKey.Length);
        Assert.Equal(24, s.ListServiceKey.Length);
    }

    [Fact]
    public void A_file_named_on_the_command_line_overrides_the_shipped_file_member_by_member()
    {
        Write(GameSettings.FileName, """{ "listServiceKey": "shipped-key", "recordTextKey": "00112233445566778899AABB", "siteHost": "http://127.0.0.1:8080/" }""");
        // The line comment and the trailing comma are deliberate: Load has to accept both.
        var named = Write("mine.json", """
            // a deployment
            { "listServiceAddress": "http://localhost:9000", "listServiceKey": "my-key", "discoveryHandshake": -5, "bannerId": "1234567", }
            """);
        var s = GameSettings.Load(named, log, dir);
        // The key is in both files and the named one wins, while recordTextKey, absent from the
        // named file, keeps the value from the first.
        Assert.Equal(("http://localhost:9000", "my-key", "00112233445566778899AABB"), (s.ListServiceAddress, s.ListServiceKey, s.RecordTextKey));
        // The trailing slash of siteHost is dropped, which lets the page paths below be joined
        // with exactly one slash.
        Assert.Equal(("http://127.0.0.1:8080", -5L, "1234567"), (s.SiteHost, s.DiscoveryHandshake, s.BannerId));
        Assert.Equal(("http://127.0.0.1:8080/index.php?static2/motd", "http://127.0.0.1:8080/privacy.html"), (s.MotdPage, s.PrivacyPage));
        Assert.Empty(captured.Messages(LogLevel.Warning));
        Assert.Equal(2, captured.Messages(LogLevel.Info).Count(l => l.StartsWith("GameSettings::Load: read ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row is a file with one fault and a fragment of the warning it must cause. The last row
    /// puts a good listServiceKey before a bad recordTextKey: "ok" must not survive, because a file
    /// is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("not json", "invalid")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "listServiceKey": 12 }""", "'listServiceKey' must be a text")]
    [InlineData("""{ "recordTextKey": "00112233445566778899aabb" }""", "'recordTextKey' must be empty or 24 upper-case hexadecimal digits")]
    [InlineData("""{ "secureValueKey": "TOO-SHORT" }""", "'secureValueKey' must be empty or 32")]
    [InlineData("""{ "listServiceAddress": "ftp://127.0.0.1" }""", "'listServiceAddress' must be empty or an http or https address")]
    [InlineData("""{ "geolocationService": "127.0.0.1:80" }""", "'geolocationService' must be empty or an http")]
    [InlineData("""{ "siteHost": "http://127.0.0.1/?page=1" }""", "'siteHost' must be empty or an http")]
    [InlineData("""{ "discoveryBroadcastAddress": "::1" }""", "'discoveryBroadcastAddress' must be an IPv4 address")]
    [InlineData("""{ "discoveryHandshake": 1.5 }""", "'discoveryHandshake' must be a 64-bit integer")]
    [InlineData("""{ "bannerId": "12345" }""", "'bannerId' must be empty or 7 digits")]
    [InlineData("""{ "listServiceKey": "ok", "recordTextKey": "BAD" }""", "'recordTextKey'")]
    public void A_bad_file_changes_nothing_and_says_why_without_quoting_a_key(string json, string reason)
    {
        var s = GameSettings.Load(Write("bad.json", json), log, dir);
        Assert.Equal(GameSettings.Defaults, s);
        // The filter is needed because the directory holds no settings file of its own, which adds
        // a "not found" warning to the list.
        var warning = Assert.Single(captured.Messages(LogLevel.Warning), w => w.Contains("bad.json", StringComparison.Ordinal));
        Assert.StartsWith("GameSettings::Load: " + Path.Combine(dir, "bad.json") + ": ", warning);
        Assert.EndsWith(": the file is not used", warning);
        Assert.Contains(reason, warning);
        // These fragments come from the rejected values in the rows above; a key must not reach
        // the log even when it is malformed.
        Assert.DoesNotContain("aabb", warning);
        Assert.DoesNotContain("TOO-SHORT", warning);
        Assert.DoesNotContain("BAD\"", warning);
    }

    [Fact]
    public void A_file_too_big_to_be_settings_is_not_read()
    {
        // The padding is plain white space, so the JSON is valid and bannerId acceptable: only the
        // size can be the reason it is refused.
        var s = GameSettings.Load(Write("big.json", "{\"bannerId\": \"1234567\"" + new string(' ', 70_000) + "}"), log, dir);
        Assert.Equal("", s.BannerId);
        Assert.Contains(captured.Messages(LogLevel.Warning), w => w.Contains("longer than", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_files_leave_the_defaults_with_a_warning_each()
    {
        var s = GameSettings.Load(Path.Combine(dir, "nowhere.json"), log, dir);
        Assert.Equal(GameSettings.Defaults, s);
        // Comparing the whole list fixes the reading order as well as the count: the directory's
        // file first, then the named one.
        Assert.Equal(
            [$"GameSettings::Load: {Path.Combine(dir, GameSettings.FileName)} not found: keeping the settings before it",
             $"GameSettings::Load: {Path.Combine(dir, "nowhere.json")} not found: keeping the settings before it"],
            captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_member_is_a_warning_and_the_rest_still_counts()
    {
        // The first member is misspelt on purpose, so the default list address stays while
        // siteHost is still applied.
        var s = GameSettings.Load(Write("typo.json", """{ "listServiceAdress": "http://127.0.0.2", "siteHost": "https://127.0.0.3" }"""), log, dir);
        Assert.Equal((GameSettings.DefaultListServiceAddress, "https://127.0.0.3"), (s.ListServiceAddress, s.SiteHost));
        Assert.Contains(captured.Messages(LogLevel.Warning), w => w.EndsWith("unknown setting 'listServiceAdress' left out", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_service_address_in_a_file_switches_the_list_off()
    {
        // An empty text is a value in its own right, unlike an absent member, and so replaces the
        // default.
        var s = GameSettings.Load(Write("off.json", """{ "listServiceAddress": "" }"""), log, dir);
        Assert.Equal("", s.ListServiceAddress);
    }

    [Fact]
    public void A_world_has_the_settings_installed_in_it_and_the_defaults_otherwise()
    {
        using var t = new TestWorld();
        Assert.Same(GameSettings.Defaults, GameSettings.Of(t.World));
        var mine = GameSettings.Defaults with { SiteHost = "http://127.0.0.1:1" };
        Assert.True(mine.Install(t.World));
        // The copy is equal in value but a different object, so the reference check below can tell
        // that the refused second install left the first in place.
        Assert.False((mine with { }).Install(t.World));
        Assert.Same(mine, GameSettings.Of(t.World));
    }
}
