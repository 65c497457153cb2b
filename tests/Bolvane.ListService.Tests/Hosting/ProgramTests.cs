/*
 * Runs bolvane-list as a child process and judges it from outside, by its HTTP answers, its output
 * and its exit code. One test follows a full run from the listening line through some requests to
 * a stop with code 0. The other gives it a setting it cannot use and expects it to end by itself
 * with code 1 before it listens.
 */
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Hosting;

/// <summary>bolvane-list as one runs it: one command, settings from the command line or the environment.</summary>
public sealed class ProgramTests
{
    [SkippableFact]
    public async Task It_listens_where_urls_says_takes_its_key_from_the_environment_and_stops_on_sigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent on Linux");
        // The port is picked beforehand because both the command line and the client need to know
        // it.
        var port = ListServiceProcess.FreeTcpPort();
        var key = Guid.NewGuid().ToString("N");
        // In an environment variable the double underscore stands for the colon, so this sets
        // ListService:Key.
        using var service = ListServiceProcess.Start(new Dictionary<string, string?> { ["ListService__Key"] = key }, "--urls", $"http://127.0.0.1:{port}");
        // Requests may only start after this line, as the process needs time to open its port. If
        // it does not come, the output so far becomes the failure message.
        Assert.True(service.WaitForOutput($"Now listening on: http://127.0.0.1:{port}"), service.Output);
        using var client = new ListClient(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") }, key);

        Assert.Equal(200, (await client.Get("/health")).Status);
        Assert.Equal(200, (await client.Add(Guid.NewGuid().ToString("D"))).Status);
        Assert.Single(await client.Servers());
        // One letter too many is enough for a 401, so the key from the environment is really the
        // one compared.
        Assert.Equal(401, (await client.Post("/list", GameForms.List(key + "x"))).Status);

        service.Stop();
        // The wait has to come before ExitCode is read, since a process has no exit code while it
        // runs.
        Assert.True(service.WaitForExit(), service.Output);
        Assert.Equal(0, service.ExitCode);
        Assert.Contains("StoreChoice::Create: records are kept in memory", service.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(key, service.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--ConnectionStrings:Redis=127.0.0.1:6379,nosuchoption=1", "ConnectionStrings:Redis cannot be read: ")]
    [InlineData("--ListService:Key=", "ListService:Key is empty")]
    public void Settings_it_cannot_work_with_end_it_at_once_with_a_clear_message(string setting, string message)
    {
        var port = ListServiceProcess.FreeTcpPort();
        // The setting under test goes on the command line, which takes precedence over the shipped
        // file, so "--ListService:Key=" blanks the shipped key.
        using var service = ListServiceProcess.Start(null, "--urls", $"http://127.0.0.1:{port}", setting);

        Assert.True(service.WaitForExit(), service.Output);

        Assert.Equal(1, service.ExitCode);
        Assert.Contains("bolvane-list: not started: " + message, service.Output, StringComparison.Ordinal);
        // The settings have to be refused before the port opens, so no client can reach a service
        // that is about to end.
        Assert.DoesNotContain("Now listening", service.Output, StringComparison.Ordinal);
    }
}
