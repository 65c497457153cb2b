/*
 * Runs two real processes, the list service and a dedicated server, and follows one server record
 * through its life. The test starts the service on a free port with a fresh key and makes sure it
 * is killed at the end; ListedUpdatedAndRemoved then writes the same address and key into the
 * game's settings and goes through add, update and remove in that order. Each step first waits for
 * a line in a process's output, then asks the service over HTTP what it holds. Output of the
 * service is collected by background readers in a list, which is also the lock that guards it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.ServerList;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>
/// The game's own list-service client against the real bolvane-list on 127.0.0.1: a dedicated server
/// is added, updated at every round restart and removed when it is told to stop; the list it is seen
/// in is read with the game's own reader.
/// </summary>
public sealed class ListServiceEndToEndTests
{
    private const int SigTerm = 15;
    private const string Registered = "Successfully registered server with Harbex instance!";
    private const string Updated = "Successfully updated server information!";

    [SkippableFact]
    public async Task A_dedicated_server_is_listed_updated_at_a_round_restart_and_removed_on_sigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        // A new key of 32 hex digits for each run, given to both processes. Being unique, it can
        // be searched for in their output at the end, where it must not appear.
        var key = Guid.NewGuid().ToString("N");
        var port = FreeTcpPort();
        using var list = StartListService(key, port, out var listOutput);
        try
        {
            await ListedUpdatedAndRemoved(folder, key, port, listOutput);
        }
        finally
        {
            // Disposing a Process only releases the handle and leaves the program running, so it
            // is killed here even when an assertion has failed.
            if (!list.HasExited) list.Kill(entireProcessTree: true);
        }
    }

    private static async Task ListedUpdatedAndRemoved(TempFolder folder, string key, int port, List<string> listOutput)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        // The service has to listen before the game server starts, or the server's add would meet
        // a closed port.
        Assert.True(await WaitFor(() => Output(listOutput).Contains("Now listening on", StringComparison.Ordinal)), Output(listOutput));

        // The shortest rounds a server takes: a restart comes some seconds after the start.
        var server = new TestServer(folder, extraServerLines: "roundTime = 10\n");
        // With two dollar signs, single braces are plain JSON and only the double ones insert a
        // value.
        File.WriteAllText(server.SettingsPath, $$"""{ "listServiceAddress": "http://127.0.0.1:{{port}}", "listServiceKey": "{{key}}" }""");
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(bolvane.WaitForOutput(Registered), bolvane.Output);

        var listed = Assert.Single(await ServersAsync(http, key));
        Assert.Equal(("127.0.0.1", "Loopback test", server.Port, 0, 3), (listed.ip, listed.name, listed.port, listed.players, listed.capacity));
        // The 10 is the roundTime written above, so the value has gone from the configuration
        // through the server and the list service back to the reader.
        Assert.Equal(("Frost", 10, 900), (listed.map, listed.roundTime, listed.mapTime));
        var uuid = UuidOf(bolvane.Output);
        // Taken before the restart, as the time the later update is measured against.
        var addedAt = await LastUpdateAsync(http, uuid);

        // Only output from the first restart onwards is searched, so an update logged before it
        // does not count. Until the restart is logged, After gives an empty text and the wait goes
        // on.
        Assert.True(await WaitFor(() => After(bolvane.Output, "SkirmGameManager::RpcRestart").Contains(Updated, StringComparison.Ordinal)), bolvane.Output);
        Assert.True(await LastUpdateAsync(http, uuid) > addedAt, "the record was not written again at the restart");
        // The update must change the record in place: a second entry for the same server would
        // fail here.
        Assert.Single(await ServersAsync(http, key));

        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(TimeSpan.FromSeconds(10)), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.Contains("Successfully Deregistered Server!", bolvane.Output, StringComparison.Ordinal);
        Assert.Empty(await ServersAsync(http, key));
        Assert.Contains($"ServerEndpoints::Remove: removed {uuid} at 127.0.0.1", Output(listOutput), StringComparison.Ordinal);
        Assert.DoesNotContain(key, Output(listOutput), StringComparison.Ordinal);
        Assert.DoesNotContain(key, bolvane.Output, StringComparison.Ordinal);
    }

    /// <summary>The list as a player's browser gets it: the game's reader, then each server's extras decoded.</summary>
    private static async Task<List<Bolvane.Game.Core.HarbexEntry>> ServersAsync(HttpClient http, string key)
    {
        using var form = new FormUrlEncodedContent([new("serverKey", key)]);
        using var answer = await http.PostAsync(new Uri("/list", UriKind.Relative), form);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var response = HarbexListResponse.Parse(await answer.Content.ReadAsStringAsync());
        foreach (var entry in response.servers) entry.DeserializeExtra();
        // The count the service states must agree with the number of entries it sent.
        Assert.Equal(response.servers.Count, response.count);
        return response.servers;
    }

    private static async Task<DateTimeOffset> LastUpdateAsync(HttpClient http, string uuid)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri("/why?uuid=" + uuid, UriKind.Relative)));
        // Fails with the service's whole answer when it no longer holds the uuid, before the
        // record is read.
        Assert.True(doc.RootElement.GetProperty("held").GetBoolean(), doc.RootElement.ToString());
        return doc.RootElement.GetProperty("record").GetProperty("lastUpdate").GetDateTimeOffset();
    }

    private static string UuidOf(string output)
    {
        const string Before = "Automatically assigned a UUID to the Server Adapter: ";
        var at = output.IndexOf(Before, StringComparison.Ordinal);
        Assert.True(at >= 0, output);
        // A UUID in its usual form is 36 characters long: 32 hex digits and 4 hyphens.
        return output.Substring(at + Before.Length, 36);
    }

    private static string After(string text, string marker)
    {
        // The result starts with the marker itself: "a mark b" searched for "mark" gives "mark b",
        // and a text without it gives "".
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? "" : text[at..];
    }

    private static async Task<bool> WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < BolvaneProcess.Patience)
        {
            if (condition()) return true;
            await Task.Delay(50);
        }
        // One last look after the time is up, for a condition that came true during the final
        // delay.
        return condition();
    }

    /// <summary>bolvane-list, built beside the tests, with <paramref name="key"/> on 127.0.0.1:<paramref name="port"/>.</summary>
    private static Process StartListService(string key, int port, out List<string> output)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the service
        // gets the same one; otherwise dotnet is looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bolvane-list.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{port}");
        // In .NET configuration a double underscore in an environment variable separates sections,
        // so this sets ListService:Key.
        info.Environment["ListService__Key"] = key;
        var lines = new List<string>();
        var process = new Process { StartInfo = info };
        // Both streams are read all the time, since a child process blocks once a redirected pipe
        // is full. The handlers run on other threads than the test, which is why Add and Output
        // lock the list.
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        output = lines;
        return process;
    }

    private static void Add(List<string> lines, string? line)
    {
        // A null line marks the end of the stream and is not output.
        if (line is null) return;
        lock (lines) lines.Add(line);
    }

    private static string Output(List<string> lines)
    {
        lock (lines) return string.Join('\n', lines);
    }

    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port. The number is read while the listener is
        // open, and the listener closes on return so that the service can bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
