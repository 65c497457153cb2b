/*
 * Checks the shipped appsettings.json against the game's settings and against the defaults in
 * ListServiceSettings, then starts the service with changed settings. A value that cannot work
 * must stop StartAsync with a StartupRefusedException and an error in the log. The last test shows
 * how the list of trusted proxies decides which address a record gets.
 */
using System.Text.Json;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Hosting;

/// <summary>The shipped settings, and settings the service refuses to start with.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void Out_of_the_box_the_service_takes_the_key_and_the_address_of_the_game_shipped_settings()
    {
        // The service's file is read from the test's output folder, the game's from the source
        // tree.
        using var service = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        using var game = JsonDocument.Parse(File.ReadAllText(RepositoryFiles.Find("src/Bolvane.Game/Settings/bolvane.settings.json")));

        var key = service.RootElement.GetProperty("ListService").GetProperty("Key").GetString();
        Assert.False(string.IsNullOrEmpty(key));
        // The two files hold the same values separately. If one is changed alone, the game no
        // longer reaches the service, or is answered with a 401.
        Assert.Equal(game.RootElement.GetProperty("listServiceKey").GetString(), key);
        Assert.Equal(game.RootElement.GetProperty("listServiceAddress").GetString(), service.RootElement.GetProperty("Urls").GetString());
        // The shipped address is loopback, so other machines cannot connect until someone changes
        // the setting.
        Assert.StartsWith("http://127.0.0.1:", service.RootElement.GetProperty("Urls").GetString(), StringComparison.Ordinal);
        Assert.Equal("", service.RootElement.GetProperty("ConnectionStrings").GetProperty("Redis").GetString());
    }

    [Fact]
    public void The_defaults_in_code_are_the_shipped_ones_but_the_key()
    {
        using var service = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        // Deserialized straight from the file rather than through configuration, so environment
        // variables and the command line cannot alter the values compared.
        var shipped = service.RootElement.GetProperty("ListService").Deserialize<ListServiceSettings>()!;
        var built = new ListServiceSettings();

        // A default changed in only one of the two places fails here. The key is left out because
        // the shipped file has one and the code has none.
        Assert.Equal(
            (built.DeadlineSeconds, built.RecordsPerAddress, built.RequestsPerSecond, built.MaxBodyBytes, built.MaxNameLength, built.MaxExtrasLength),
            (shipped.DeadlineSeconds, shipped.RecordsPerAddress, shipped.RequestsPerSecond, shipped.MaxBodyBytes, shipped.MaxNameLength, shipped.MaxExtrasLength));
        // Longer than the longest round a host can choose, and its restart.
        Assert.Equal(330, built.DeadlineSeconds);
        // A blank key is refused at start, as the cases below show, so without a key in the
        // settings the service does not run.
        Assert.Equal("", built.Key);
    }

    [Theory]
    [InlineData("ListService:Key", "", "ListService:Key is empty")]
    [InlineData("ListService:Key", "   ", "ListService:Key is empty")]
    [InlineData("ListService:DeadlineSeconds", "0", "ListService:DeadlineSeconds must be more than 0 and at most a day")]
    [InlineData("ListService:DeadlineSeconds", "-5", "ListService:DeadlineSeconds must be more than 0 and at most a day")]
    [InlineData("ListService:DeadlineSeconds", "sixty", "a ListService setting cannot be read")]
    [InlineData("ListService:RecordsPerAddress", "0", "ListService:RecordsPerAddress must be at least 1")]
    [InlineData("ListService:RequestsPerSecond", "0", "ListService:RequestsPerSecond must be at least 1")]
    [InlineData("ListService:MaxBodyBytes", "-1", "ListService:MaxBodyBytes must be at least 1")]
    [InlineData("ListService:TrustedProxies:0", "proxy.example", "ListService:TrustedProxies holds 'proxy.example', which is not an IP address")]
    [InlineData("ConnectionStrings:Redis", "127.0.0.1:6379,nosuchoption=1", "ConnectionStrings:Redis cannot be read: ")]
    public async Task Settings_that_cannot_work_stop_the_start_with_a_clear_message(string setting, string value, string message)
    {
        var log = new LogCollector();
        // Port 0 lets the system choose a free port, so the cases cannot collide. The log provider
        // is added while building, so that it is there to catch the error during the start.
        await using var app = ListServiceApp.Build(["--urls", "http://127.0.0.1:0", $"--{setting}={value}"], b => b.Logging.AddProvider(log));

        // Build succeeds even with the bad value; the settings are checked when the app starts.
        var refused = await Assert.ThrowsAsync<StartupRefusedException>(() => app.StartAsync());

        // Only the start is compared, because "cannot be read" messages go on with the details.
        Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "127.0.0.9")]
    [InlineData(false, "127.0.0.1")]
    public async Task Only_a_trusted_proxy_says_where_a_request_came_from(bool trusted, string listedAs)
    {
        var settings = new Dictionary<string, string?>();
        if (trusted) settings["ListService:TrustedProxies:0"] = "127.0.0.1";
        using var service = new ListServiceFactory(settings);
        using var client = service.Client("127.0.0.1");
        client.Http.DefaultRequestHeaders.Add("X-Forwarded-For", "127.0.0.9");

        await client.Add(Guid.NewGuid().ToString("D"));

        Assert.Equal(listedAs, Assert.Single(await client.Servers())["ip"].GetString());
    }
}
