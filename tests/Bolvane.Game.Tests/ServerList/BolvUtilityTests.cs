/*
 * Checks BolvUtility.GetIpInfo against a LocalHttpServer that plays the geolocation service.
 * Lookup builds the object under test with a capturing log and a time limit, and the tests judge
 * it by the returned record together with the log lines. Success and a missing service are
 * reported at info level, while a failed lookup gives one warning and null fields instead of an
 * exception.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.ServerList;

namespace Bolvane.Game.Tests.ServerList;

public class BolvUtilityTests
{
    private readonly CaptureLogSink captured = new();

    /// <summary>
    /// The limit can be shortened, so that a server that hangs does not hold up the run.
    /// </summary>
    private BolvUtility Lookup(string service, double timeoutSeconds = 2) => new(service, new Log(captured), TimeSpan.FromSeconds(timeoutSeconds));

    [Theory]
    [InlineData("""{"ip":"127.0.0.9","country":"FR","city":"Lyon","loc":"45.7,4.8"}""", "127.0.0.9", "FR")]
    [InlineData("""{"ip":"127.0.0.9"}""", "127.0.0.9", null)]
    [InlineData("""  {"country":null,"readme":"https://127.0.0.1/"}  """, null, null)]
    public void A_good_answer_gives_its_address_and_country(string json, string? ip, string? country)
    {
        using var server = new LocalHttpServer(200, json);
        var info = Lookup(server.Address).GetIpInfo();
        Assert.Equal((ip, country), (info.ip, info.country));
        // Single also shows that one lookup sends one request, without a retry.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/json"), (request.Method, request.Path));
        // A null prints as nothing, so the row with neither field expects "ip: , country:  ("
        // before the address.
        Assert.Equal($"BolvUtility::GetIpInfo: ip: {ip}, country: {country} ({server.Address})", Assert.Single(captured.Messages(LogLevel.Info)));
        Assert.Empty(captured.Messages(LogLevel.Warning));
    }

    public static TheoryData<string> Failures => ["not json", "a JSON array", "a number for ip", "status 500", "status 204", "not HTTP", "no answer"];

    /// <summary>
    /// The keys must match Failures, or the case throws. The 500 answer carries a body that would
    /// parse, so its status alone has to make the lookup fail.
    /// </summary>
    private static HttpAnswer Answer(string failure) => failure switch
    {
        "not json" => HttpAnswer.Of(200, "<html>rate limited</html>"),
        "a JSON array" => HttpAnswer.Of(200, """["127.0.0.9"]"""),
        "a number for ip" => HttpAnswer.Of(200, """{"ip":127,"country":"FR"}"""),
        "status 500" => HttpAnswer.Of(500, """{"ip":"127.0.0.9","country":"FR"}"""),
        "status 204" => HttpAnswer.Of(204),
        "not HTTP" => HttpAnswer.Garbage("SSH-2.0-nothing here\r\n\r\n"),
        "no answer" => HttpAnswer.Hanging,
        _ => throw new ArgumentException(failure),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_gives_an_empty_record_and_a_warning(string failure)
    {
        using var server = new LocalHttpServer(_ => Answer(failure));
        var info = Lookup(server.Address, timeoutSeconds: 0.3).GetIpInfo();
        Assert.Equal((null, null), (info.ip, info.country));
        // Only the prefix is compared, because the reason after it differs from one failure to the
        // next.
        Assert.StartsWith($"BolvUtility::GetIpInfo: failed to get ip information from {server.Address}: ", Assert.Single(captured.Messages(LogLevel.Warning)));
        Assert.Empty(captured.Messages(LogLevel.Info));
    }

    [Fact]
    public void No_server_listening_gives_an_empty_record_and_a_warning()
    {
        var closed = LocalHttpServer.ClosedAddress();
        var info = Lookup(closed).GetIpInfo();
        Assert.Null(info.ip);
        Assert.StartsWith($"BolvUtility::GetIpInfo: failed to get ip information from {closed}: ", Assert.Single(captured.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Without_a_service_nobody_is_asked()
    {
        var info = Lookup("").GetIpInfo();
        Assert.Null(info.ip);
        // A service that is not configured is no failure: one info line names the setting, and no
        // warning follows.
        Assert.Contains("geolocationService", Assert.Single(captured.Messages(LogLevel.Info)));
        Assert.Empty(captured.Messages(LogLevel.Warning));
    }
}
