using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Bench.Fuzz;

/// <summary>
/// A real dedicated server (<c>bolvane --batchmode</c>, built beside the bench) on a free loopback port, with
/// its configuration, settings (no list service), log file and user folders in a temporary folder.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    public const string Map = "Frost";

    private readonly Process process;

    public ServerProcess(int capacity)
    {
        Folder = Path.Combine(Path.GetTempPath(), "bolvane-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Folder);
        Port = FreeUdpPort();
        var config = Path.Combine(Folder, "server.cfg");
        File.WriteAllText(config, $"[Server]\nname = Fuzz bench\nport = {Port}\ncapacity = {capacity}\nmapTime = 3600\nroundTime = 60\nmaxPing = 300\n[Map]\nname = {Map}\n");
        SettingsPath = Path.Combine(Folder, "settings.json");
        File.WriteAllText(SettingsPath, "{ \"listServiceAddress\": \"\" }");
        LogPath = Path.Combine(Folder, "server.log");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "bolvane.dll"), "--batchmode", "--config", config, "--settings", SettingsPath, "--log", LogPath })
            info.ArgumentList.Add(a);
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME" }) info.Environment[name] = Folder;
        process = new Process { StartInfo = info };
        // The log file holds all that is looked at; the pipes are only kept from filling.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Folder { get; }

    public int Port { get; }

    public string SettingsPath { get; }

    public string LogPath { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Waits until the server logs that it hosts; false if it ended or the time ran out first.</summary>
    public bool WaitUntilHosting(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !process.HasExited)
        {
            if (LogLines().Any(l => l.Contains($"StartHost: hosting 'Fuzz bench' on port {Port}", StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The complete lines of the log file so far.</summary>
    public List<string> LogLines()
    {
        if (!File.Exists(LogPath)) return [];
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        var complete = text.LastIndexOf('\n');
        return complete < 0 ? [] : [.. text[..complete].Split('\n')];
    }

    /// <summary>Resident memory of the process in KiB from /proc: now, at its peak, and the part that is its own heap and stacks.</summary>
    public (long Resident, long Peak, long Anonymous) Memory()
    {
        var status = File.ReadAllLines($"/proc/{process.Id}/status");
        long Field(string name) =>
            status.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal)) is { } line
                ? long.Parse(line[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)
                : -1;
        return (Field("VmRSS"), Field("VmHWM"), Field("RssAnon"));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
