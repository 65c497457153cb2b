/*
 * Stops real game processes in different ways and checks that each sends a remove to the list
 * service before it ends. The service is a small HTTP server inside the test, which records the
 * requests and whose answers the test decides. Listed writes that server's address and a fresh key
 * into the settings, which must happen before the process starts. The dedicated server tests wait
 * for the registration, send a signal, then compare exit code, recorded requests and output; the
 * host test lets a script quit instead.
 */
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>A server listed with a list service on 127.0.0.1 takes itself off the list when it stops.</summary>
public sealed class ListedServerStopTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private const string Registered = "Successfully registered server with Harbex instance!";

    /// <summary>The wait for the remove is two seconds at most; this leaves the rest of the stop ample room.</summary>
    private static readonly TimeSpan StopGuard = TimeSpan.FromSeconds(10);

    [SkippableTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_stopped_dedicated_server_sends_its_remove_and_waits_for_the_answer(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var list = new LocalHttpServer(200);
        using var folder = new TempFolder();
        var (server, key) = Listed(folder, list);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        // The signal must not come before the registration is logged, or there might be nothing to
        // remove yet.
        Assert.True(bolvane.WaitForOutput(Registered), bolvane.Output);

        bolvane.Signal(signal);

        Assert.True(bolvane.WaitForExit(StopGuard), "the program did not stop:\n" + bolvane.Output);
        // Zero shows that the program handled the signal and ended by itself. A process killed by
        // a signal is reported as 128 plus its number: 143 for SIGTERM, 130 for SIGINT.
        Assert.Equal(0, bolvane.ExitCode);
        var add = Assert.Single(list.Requests, r => r.Path == "/add");
        var remove = Assert.Single(list.Requests, r => r.Path == "/remove");
        // The remove must carry the uuid the add was sent with, and the form must hold these two
        // fields in this order and nothing else.
        Assert.Equal([("serverKey", key), ("serverUuid", Field(add, "serverUuid"))], remove.Form);
        // Logged only when the answer came before the program ended.
        Assert.Contains("Successfully Deregistered Server!", bolvane.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(key, bolvane.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_list_service_that_never_answers_the_remove_holds_the_stop_two_seconds_at_most()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        // Only the remove hangs. The add is still answered with 200, because without a
        // registration the test would never reach the stop.
        using var list = new LocalHttpServer(r => r.Path == "/remove" ? HttpAnswer.Hanging : HttpAnswer.Of(200));
        using var folder = new TempFolder();
        var (server, _) = Listed(folder, list);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(bolvane.WaitForOutput(Registered), bolvane.Output);

        bolvane.Signal(SigTerm);

        // This guard is far wider than two seconds; that the program gave up waiting by its own
        // limit is shown by the log line checked below.
        Assert.True(bolvane.WaitForExit(StopGuard), "the program did not stop:\n" + bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.Single(list.Requests, r => r.Path == "/remove");
        Assert.Contains("ServerStop::Run: the list service did not answer the remove within 2 seconds: stopping without it", bolvane.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Successfully Deregistered Server!", bolvane.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_host_that_quits_removes_itself_from_the_list()
    {
        ScreenshotTests.RequireDisplay();
        using var list = new LocalHttpServer(200);
        using var folder = new TempFolder();
        var (server, _) = Listed(folder, list);
        var script = folder.File("quit.script");
        // The script quits only once the team choice is reached, so the host is up by then. The
        // test sends no signal and waits for the process to end by itself.
        File.WriteAllText(script, "until team-choice 30\nquit\n");
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, "--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", script);

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.Single(list.Requests, r => r.Path == "/add");
        Assert.Single(list.Requests, r => r.Path == "/remove");
        Assert.Contains("Successfully Deregistered Server!", bolvane.Output, StringComparison.Ordinal);
    }

    /// <summary>A test server whose settings list it with <paramref name="list"/>, under a key made for the test.</summary>
    private static (TestServer Server, string Key) Listed(TempFolder folder, LocalHttpServer list)
    {
        var server = new TestServer(folder);
        var key = Guid.NewGuid().ToString("N");
        File.WriteAllText(server.SettingsPath, $$"""{ "listServiceAddress": "{{list.Address}}", "listServiceKey": "{{key}}" }""");
        return (server, key);
    }

    /// <summary>
    /// Fails when the field is missing or sent twice.
    /// </summary>
    private static string Field(HttpRequestSeen request, string name) => request.Form.Single(f => f.Name == name).Value;
}
